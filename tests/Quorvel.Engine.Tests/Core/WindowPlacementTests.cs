/*
 * Checks how a window's position and size are saved, loaded and fitted to a monitor. Each test
 * works on a window.json in its own temporary folder, which Dispose removes. Load answers null for
 * a missing or unusable file, and FitInto changes a placement so that it lies wholly inside the
 * given area.
 */
namespace Quorvel.Engine.Tests;

public class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-placement-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "window.json");

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_kept_placement_comes_back_as_it_was_left()
    {
        // The folder does not exist yet, so Save has to create it.
        new WindowPlacement(120, 40, 600, 1066, true).Save(File_);
        Assert.Equal(new WindowPlacement(120, 40, 600, 1066, true), WindowPlacement.Load(File_));
        // No temporary file may be left beside the saved one.
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    // File contents no window can come back from → the defaults (null), never an exception.
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":\"600\",\"height\":900}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":10,\"height\":900}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":600,\"height\":99999}")]
    [InlineData("{\"x\":-99999,\"y\":0,\"width\":600,\"height\":900}")]
    [InlineData("{\"x\":0.5,\"y\":0,\"width\":600,\"height\":900}")]
    public void An_unusable_file_gives_the_default_placement(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, text);
        Assert.Null(WindowPlacement.Load(File_));
    }

    [Fact]
    public void No_file_gives_the_default_placement() => Assert.Null(WindowPlacement.Load(File_));

    // A window left on a monitor that is gone, or bigger than the one there now, lands whole on it.
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(3000, 50, 540, 960, 1380, 50, 540, 960)]
    [InlineData(-800, -300, 540, 960, 0, 0, 540, 960)]
    [InlineData(0, 0, 1080, 1920, 0, 0, 607, 1080)]
    [InlineData(500, 500, 1200, 2400, 500, 0, 540, 1080)]
    public void A_placement_is_fitted_onto_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // Size is fitted first, keeping its shape, then position. 1080 by 1920 shrinks by 1080 /
        // 1920 = 0.5625 to 607.5 by 1080, cut to 607. A 540 wide window at x 3000 moves to 1920 -
        // 540 = 1380, and negative positions move to 0.
        var fitted = new WindowPlacement(x, y, w, h, false).FitInto(0, 0, 1920, 1080);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }
}
