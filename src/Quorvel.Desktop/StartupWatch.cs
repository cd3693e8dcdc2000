using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Game;
using Quorvel.GameUI;

namespace Quorvel.Desktop;

/// <summary>
/// Watches the first frames for the start-up stages: the first frame of the game drawn, the
/// client inited, the start window gone, the first frame of a level that takes taps. The frame figures count from that
/// last one. Until the client is inited its steps advance a frame at a time, so those frames
/// run unpaced (never more than <see cref="MostUnpacedFrames"/>, should start-up stall).
/// </summary>
internal sealed class StartupWatch(RaylibHost host, GameSession session, FrameStats? stats)
{
    public const int MostUnpacedFrames = 600;
    private bool _drawn, _inited, _started, _playable;

    public void Attach()
    {
        host.PaceFrames = false;
        host.FrameDone += OnFrame;
    }

    private void OnFrame()
    {
        if (!_drawn) { _drawn = true; StartupLog.Stage("first game frame drawn"); }
        if (!_inited && session.Client.Inited)
        {
            _inited = true;
            host.PaceFrames = true;
            StartupLog.Stage("client inited");
        }
        else if (!_inited && host.FramesRun >= MostUnpacedFrames) host.PaceFrames = true;
        if (_inited && !_started && !session.UI.IsOpen((int)WindowEnum.Start))
        {
            _started = true;
            StartupLog.Stage("start window closed");
        }
        if (!_playable && session.Board is { IsDestroyed: false, IsPlaying: true, SelectEnable: true })
        {
            _playable = true;
            StartupLog.Stage("first interactive level frame");
            stats?.StartAt("the first interactive level frame");
        }
        if (_drawn && _inited && _started && _playable) host.FrameDone -= OnFrame;
    }
}
