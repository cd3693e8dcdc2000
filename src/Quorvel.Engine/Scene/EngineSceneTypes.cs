/*
 * Supplies the scene-file definition of a camera and registers it, along with the physics and
 * render types, in SceneLoader's table. SceneLoader's static constructor calls Register, so these
 * names exist before any scene is parsed. An init default such as Size = 5 holds when the file
 * omits the field.
 */
namespace Quorvel.Engine;

/// <summary>The engine's own component types that scene files can name.</summary>
internal static class EngineSceneTypes
{
    public sealed record CameraDef : ComponentDef
    {
        public bool Orthographic { get; init; }
        public float Size { get; init; } = 5f;
        public float FieldOfView { get; init; } = 60f;
        public float Near { get; init; } = 0.3f;
        public float Far { get; init; } = 1000f;
        public Color BackgroundTop { get; init; } = Color.FromHex("#6A5AE0");
        public Color BackgroundBottom { get; init; } = Color.FromHex("#A495FF");
    }

    public static void Register()
    {
        SceneLoader.Register<CameraDef>("Camera", (go, d) =>
        {
            // The camera is filled in before AddComponent, because that call runs Awake and, on an
            // active object, OnEnable at once.
            var cam = new Camera
            {
                Orthographic = d.Orthographic, OrthographicSize = d.Size, FieldOfView = d.FieldOfView,
                NearClip = d.Near, FarClip = d.Far, BackgroundTop = d.BackgroundTop, BackgroundBottom = d.BackgroundBottom,
            };
            go.AddComponent(cam);
        });
        PhysicsSceneTypes.Register();
        RenderSceneTypes.Register();
    }
}
