namespace Moonpath.Engine;

/// <summary>Anything that shows a text (widgets, world text); typed-text tweens target it.</summary>
public interface ITextContent
{
    string text { get; set; }
}
