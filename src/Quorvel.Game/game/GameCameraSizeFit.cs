using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Widens the view of screens taller than 16:9 so the tray and the sphere stay in sight.</summary>
public sealed class GameCameraSizeFit : Behaviour
{
    public float DesignHeightRatio = 16;
    public float DesignWidthRatio = 9;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        cam.OrthographicSize = FittedSize(cam.OrthographicSize, Platform.Screen.Width, Platform.Screen.Height);
    }

    public float FittedSize(float size, int width, int height)
    {
        if (width <= 0) return size;
        float ratio = (float)height / width;
        float design = DesignHeightRatio / DesignWidthRatio;
        return ratio > design ? size + 2 * (ratio - design) : size;
    }
}
