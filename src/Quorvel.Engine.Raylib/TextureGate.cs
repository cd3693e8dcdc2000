namespace Quorvel.Engine.Raylib;

/// <summary>
/// Decides when a texture at a new size is worth making. A size seen for the first time while a
/// texture of the same picture already exists is drawn from that one, stretched, until the size
/// has held for a few frames (a scale tween would otherwise make a texture every frame); and
/// only a few such textures are made in one frame.
/// </summary>
internal sealed class TextureGate<TKey> where TKey : notnull
{
    public const int SteadyFrames = 3;
    public const int MakesPerFrame = 4;

    private readonly Dictionary<TKey, (long First, long Last)> _pending = new();
    private long _frame = -1;
    private int _made;

    public void BeginFrame(long frame)
    {
        _frame = frame;
        _made = 0;
    }

    /// <summary>True when the texture for <paramref name="key"/> should be made now.</summary>
    public bool ShouldMake(TKey key, bool haveStandIn)
    {
        if (!haveStandIn) { _made++; return true; }
        if (_pending.TryGetValue(key, out var p) && p.Last >= _frame - 1) p.Last = _frame;
        else p = (_frame, _frame);
        _pending[key] = p;
        if (_frame - p.First + 1 < SteadyFrames || _made >= MakesPerFrame) return false;
        _pending.Remove(key);
        _made++;
        return true;
    }

    /// <summary>Forgets sizes that stopped being asked for.</summary>
    public void Sweep()
    {
        if (_pending.Count == 0) return;
        List<TKey>? stale = null;
        foreach (var (k, p) in _pending)
            if (p.Last < _frame - 1) (stale ??= new()).Add(k);
        if (stale != null) foreach (var k in stale) _pending.Remove(k);
    }
}
