using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Desktop;

/// <summary>
/// Keeps a picture of every window the first time it opens in a run, once its pop-in is over:
/// FOLDER/Window_&lt;Name&gt;.png. For looking at a flow of windows without timing a script to it.
/// </summary>
internal sealed class WindowShots(RaylibHost host, UIManager ui, string folder)
{
    /// <summary>Frames between a window opening and its picture: its pop-in and backdrop have settled.</summary>
    public const int SettleFrames = 45;
    private readonly Dictionary<WindowEnum, int> _openFor = new();
    private readonly HashSet<WindowEnum> _taken = new();

    public void Attach()
    {
        Directory.CreateDirectory(folder);
        host.FrameDone += OnFrame;
    }

    private readonly HashSet<string> _guideTaken = new();
    private string? _guideSeen;
    private int _guideFor;

    private void OnFrame()
    {
        if (GuideShot()) return;
        foreach (var w in Enum.GetValues<WindowEnum>())
        {
            if (_taken.Contains(w)) continue;
            if (!ui.IsOpen((int)w)) { _openFor.Remove(w); continue; }
            int frames = _openFor.GetValueOrDefault(w) + 1;
            _openFor[w] = frames;
            if (frames < SettleFrames) continue;
            _taken.Add(w);
            host.RequestShot(Path.Combine(folder, "Window_" + w + ".png"));
            // One picture a frame: the others wait a frame.
            return;
        }
    }

    // A tutorial's picture once each of its tips is typed out: FOLDER/Guide_<Name>_<tip>.png.
    private bool GuideShot()
    {
        // Not while a desktop dialog (a sample advert) covers the level.
        bool covered = ModZOA.ins is DesktopNativeServices { Dialogs.Open: not null };
        if (covered || Component_Guide.On(host.Platform) is not { IsOpen: true, Info: { } info } guide || !guide.IsTyped) { _guideSeen = null; return false; }
        string name = "Guide_" + info.GuideEnum + "_" + guide.TypeCount;
        if (_guideTaken.Contains(name)) return false;
        if (name != _guideSeen) { _guideSeen = name; _guideFor = 0; }
        // A few frames for the finger to be on its way.
        if (++_guideFor < 8) return false;
        _guideTaken.Add(name);
        host.RequestShot(Path.Combine(folder, name + ".png"));
        return true;
    }
}
