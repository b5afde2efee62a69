// Outline: completed with its own work.
namespace Moonpath.UI;

/// <summary>The home screen between levels.</summary>
public sealed class UIMainPanel : UIBasePanel
{
    public UIMainPanel(UIOpenParameterBase? param) : base(UIConst.UIMainPanel, param) { }
}
