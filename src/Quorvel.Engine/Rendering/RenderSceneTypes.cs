using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>Drawing components scene files can name.</summary>
internal static class RenderSceneTypes
{
    /// <summary>
    /// A mesh made of one primitive (the shape fields at the top), of parts, or of both.
    /// <c>color</c> tints the whole mesh; each part has its own vertex colour.
    /// </summary>
    public sealed record MeshRendererDef : ComponentDef
    {
        public PrimitiveKind? Primitive { get; init; }
        public Vector3 Size { get; init; } = Vector3.One;
        public float Radius { get; init; } = 0.5f;
        public float? TopRadius { get; init; }
        public float TubeRadius { get; init; } = 0.15f;
        public float CornerRadius { get; init; } = 0.1f;
        public float Height { get; init; } = 1f;
        public int Segments { get; init; }
        public int Rings { get; init; }
        public int Subdivisions { get; init; } = 2;
        public bool Flat { get; init; }
        public List<PrimitivePart>? Parts { get; init; }

        public Color Color { get; init; } = Color.White;
        public MaterialKind Material { get; init; } = MaterialKind.Lit;
        public bool Highlight { get; init; }
        public bool Visible { get; init; } = true;
        public int RenderOrder { get; init; }
    }

    /// <summary>A particle emitter: <c>{"type": "ParticleEmitter", "settings": {…}}</c> with the fields of <see cref="ParticleSettings"/>.</summary>
    public sealed record ParticleEmitterDef : ComponentDef
    {
        public ParticleSettings Settings { get; init; } = new();
    }

    // Every instance of one scene asset shares one shape, so its meshes are built once and the
    // GPU holds one copy of each.
    private static readonly ConditionalWeakTable<MeshRendererDef, StrongBox<MeshDetail?>> Built = new();

    public static void Register()
    {
        SceneLoader.Register<MeshRendererDef>("MeshRenderer", (go, d) =>
        {
            var detail = Built.GetValue(d, def => new StrongBox<MeshDetail?>(Describe(def, go.Name))).Value;
            go.AddComponent(new MeshRenderer
            {
                Detail = detail,
                Tint = d.Color,
                Material = d.Material,
                Highlight = d.Highlight,
                Visible = d.Visible,
                RenderOrder = d.RenderOrder,
            });
        });
        SceneLoader.Register<ParticleEmitterDef>("ParticleEmitter", (go, d) => go.AddComponent(new ParticleEmitter { Settings = d.Settings }));
    }

    /// <summary>
    /// The shape the entry describes, built later at the detail it is drawn at; null (and a log
    /// line) when it names no shape. A part that cannot be built is logged when it is first built.
    /// </summary>
    internal static MeshDetail? Describe(MeshRendererDef d, string owner)
    {
        if (d.Primitive is null && (d.Parts is null || d.Parts.Count == 0))
        {
            Log.Error($"MeshRenderer on \"{owner}\" names neither a primitive nor parts; it draws nothing");
            return null;
        }
        var parts = new List<(PrimitivePart, string)>();
        if (d.Primitive is { } kind)
        {
            var single = new PrimitivePart
            {
                Primitive = kind, Size = d.Size, Radius = d.Radius, TopRadius = d.TopRadius, TubeRadius = d.TubeRadius,
                CornerRadius = d.CornerRadius, Height = d.Height, Segments = d.Segments, Rings = d.Rings,
                Subdivisions = d.Subdivisions, Flat = d.Flat,
            };
            parts.Add((single, $"MeshRenderer on \"{owner}\""));
        }
        if (d.Parts != null)
            for (int i = 0; i < d.Parts.Count; i++)
            {
                if (d.Parts[i] is null) Log.Error($"MeshRenderer on \"{owner}\", parts[{i}]: empty part");
                else parts.Add((d.Parts[i], $"MeshRenderer on \"{owner}\", parts[{i}]"));
            }
        return parts.Count > 0 ? new MeshDetail(owner, parts) : null;
    }
}
