/*
 * Gives the UI tests a UIManager on a headless host, with layouts read from real files in a
 * temporary folder. The constructor writes the files and sets the screen before it creates the
 * manager, and Dispose takes down the host and then the folder. The window classes log the calls
 * they receive, so tests can compare the order as plain strings.
 */
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests;

/// <summary>A headless host with a temporary assets folder holding the layouts a test writes.</summary>
internal sealed class UIFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// layouts are written.
    /// </summary>
    public readonly string Assets = Directory.CreateTempSubdirectory("quorvel-ui-").FullName;
    public readonly HeadlessHost Host;
    public readonly UIManager UI;

    public UIFixture(params (string Name, string Json)[] layouts)
    {
        Directory.CreateDirectory(Path.Combine(Assets, "Windows"));
        foreach (var (name, json) in layouts) File.WriteAllText(Path.Combine(Assets, "Windows", name + ".json"), json);
        Host = new HeadlessHost(assetsPath: Assets);
        Host.Platform.Screen.Width = 540;
        Host.Platform.Screen.Height = 960;
        UI = new UIManager(Host.Platform);
    }

    /// <summary>A plain pop-up layout: full-screen root, a panel "Content" with a title and a button.</summary>
    public static string Popup(string name) => $$$"""
        {"name":"{{{name}}}","rect":{"anchor":"stretch"},"children":[
          {"name":"Content","rect":{"size":[800,600]},"image":{"color":"#FFF7EC"},"children":[
            {"name":"Title","rect":{"anchor":"top","size":[700,100],"pos":[0,-20]},"text":{"text":"Hello"}},
            {"name":"BtnOk","rect":{"anchor":"bottom","size":[300,120],"pos":[0,40]},"image":{"color":"#5EDB6F"},"button":{}}
          ]}]}
        """;

    /// <summary>
    /// Stops the host before deleting its folder. An IOException, such as from a file still in use,
    /// is ignored so that cleanup can't fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}

internal class RecordingWindow : UIWindow
{
    public readonly List<string> Calls = new();
    public object? Msg;
    public override void Open(object? msg)
    {
        base.Open(msg);
        // Reopening with null keeps the earlier message, which lets a test see what a window still
        // holds when it gets the focus back.
        if (msg != null) Msg = msg;
        Calls.Add(msg == null ? "Open(null)" : "Open(" + msg + ")");
    }
    public override void Close() { base.Close(); Calls.Add("Close"); }
    public override void OnPause() => Calls.Add("OnPause");
}

/// <summary>
/// Windows are registered and looked up by type, so windows shown together need separate classes
/// even though they behave alike.
/// </summary>
internal sealed class WinA : RecordingWindow { }
internal sealed class WinB : RecordingWindow { }
internal sealed class WinC : RecordingWindow { }
