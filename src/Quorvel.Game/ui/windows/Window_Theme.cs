using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>The window of the theme list; its behaviour arrives with it. Until then it shows the title of its layout.</summary>
public sealed class Window_Theme : UIWindow
{
}
