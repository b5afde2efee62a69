// Outline: completed with its own work.
namespace Moonpath.UI;

/// <summary>The settings: music and vibration.</summary>
public sealed class UISetPanel : CenterScaleOpenPanel
{
    public UISetPanel(UIOpenParameterBase? param) : base(UIConst.UISetPanel, param) { }
}
