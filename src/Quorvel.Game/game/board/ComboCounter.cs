namespace Quorvel.Game;

/// <summary>The combo window and the stars it earns: each triple inside the window earns one star more than the last.</summary>
public sealed class ComboCounter
{
    public int ComboCount = 1;
    public float ComboCountdownTotal;
    public float ComboCountdown;
    public int StarCountTotal;

    public float Progress => ComboCountdownTotal == 0 ? 0 : ComboCountdown / ComboCountdownTotal;

    public void Reset()
    {
        ComboCount = 1;
        ComboCountdownTotal = 0;
        ComboCountdown = 0;
        StarCountTotal = 0;
    }

    /// <summary>A triple: answers the stars it earned and opens the next, shorter window.</summary>
    public int Match()
    {
        int earned = ComboCount;
        StarCountTotal += earned;
        // 10 s after the first triple of a combo, 9.5 after the second, 9.025 after the third...
        float window = 10f * MathF.Pow(0.95f, ComboCount - 1);
        ComboCount++;
        ComboCountdownTotal = window;
        ComboCountdown = window;
        return earned;
    }

    public void Step(float dt)
    {
        if (ComboCountdown >= 0) ComboCountdown -= dt;
        else ComboCount = 1;
    }
}
