namespace Quorvel.Engine;

/// <summary>
/// Chooses how many scene pixels a renderer draws per window pixel from what frames cost: it
/// starts where the GL is likely to afford it (2 on a GPU, 1 on a software rasteriser), steps
/// down when the typical frame of a run at 2 takes more than the budget, and steps up only when
/// even the slow frames at 1 are so cheap that four times the pixels would still fit. A factor
/// that once broke the budget is not tried again, so the choice settles instead of going back
/// and forth.
/// </summary>
public sealed class SupersampleChoice
{
    /// <summary>Frames measured before each decision.</summary>
    public const int Window = 30;
    /// <summary>Frames left out after a change, while targets and shader variants are made.</summary>
    public const int Settle = 10;
    /// <summary>How much dearer a frame is taken to get per doubling of each side (the pixels, and some to spare).</summary>
    public const double CostPerDoubling = 4.5;

    private readonly double[] _costs = new double[Window];
    private int _count, _settle = Settle;
    private int _ceiling;

    /// <param name="start">the factor to begin with</param>
    /// <param name="budgetMs">what drawing and showing one frame may take</param>
    /// <param name="highest">the largest factor ever chosen</param>
    public SupersampleChoice(int start, double budgetMs, int highest = 2)
    {
        Highest = Math.Max(1, highest);
        Factor = Math.Clamp(start, 1, Highest);
        BudgetMs = budgetMs;
        _ceiling = Highest;
    }

    public int Factor { get; private set; }
    public int Highest { get; }
    public double BudgetMs { get; }
    /// <summary>Why the factor last changed, for the log; null until it has.</summary>
    public string? LastReason { get; private set; }

    /// <summary>
    /// Counts one frame that drew the scene at <see cref="Factor"/>; true when the factor changed.
    /// </summary>
    public bool Add(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) return false;
        if (_settle > 0) { _settle--; return false; }
        _costs[_count++] = frameMs;
        if (_count < Window) return false;
        _count = 0;
        var sorted = (double[])_costs.Clone();
        Array.Sort(sorted);
        double typical = sorted[Window / 2], high = sorted[Window * 95 / 100];
        if (Factor > 1 && typical > BudgetMs)
        {
            _ceiling = Factor - 1;
            return Change(Factor - 1, $"a frame at {Factor}x takes {typical:F1} ms, over the {BudgetMs:F1} ms budget");
        }
        if (Factor < _ceiling && high * CostPerDoubling <= BudgetMs)
            return Change(Factor + 1, $"a frame at {Factor}x takes {high:F1} ms, so {Factor + 1}x fits the {BudgetMs:F1} ms budget");
        return false;
    }

    private bool Change(int factor, string reason)
    {
        Factor = factor;
        LastReason = reason;
        _settle = Settle;
        return true;
    }
}
