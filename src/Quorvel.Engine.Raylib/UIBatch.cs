using System.Numerics;
using Raylib_cs;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Textured quads for the UI pass, in a node's local pixel frame (centre origin, y down) mapped
/// to the window by a turn and a mirror, optionally cut by a fill (a half plane, or up to four
/// wedges for a radial fill) before they reach rlgl.
/// </summary>
internal sealed class UIBatch
{
    private struct Vertex
    {
        public Vector2 P, UV;
        public Vector4 C;
    }

    /// <summary>A convex piece of the fill: up to two half planes n·p + d ≥ 0.</summary>
    private struct Region
    {
        public int Count;
        public Vector3 A, B;
    }

    private Vector2 _origin, _ax = Vector2.UnitX, _ay = Vector2.UnitY;
    private readonly Region[] _regions = new Region[4];
    private int _regionCount = 1;
    private readonly Vertex[] _poly = new Vertex[12], _tmp = new Vertex[12];

    /// <summary>Local pixels to window pixels: the turn is counter-clockwise on screen; with <paramref name="snap"/> the local top-left lands on a whole pixel.</summary>
    public void SetTransform(Vector2 center, float rotationDegrees, bool flipX, bool flipY, Vector2 halfSize, bool snap = true)
    {
        float a = rotationDegrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        bool straight = MathF.Abs(s) < 1e-4f && c > 0;
        if (straight) { c = 1; s = 0; }
        // Counter-clockwise on screen with y down: (x, y) → (x·c + y·s, −x·s + y·c).
        _ax = new Vector2(c, -s) * (flipX ? -1 : 1);
        _ay = new Vector2(s, c) * (flipY ? -1 : 1);
        _origin = center;
        if (straight && snap)
        {
            var topLeft = center - halfSize;
            _origin += new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)) - topLeft;
        }
        NoFill();
    }

    public bool Straight => _ax == Vector2.UnitX && _ay == Vector2.UnitY;

    public void NoFill()
    {
        _regionCount = 1;
        _regions[0] = default;
    }

    /// <summary>Cuts what follows to the filled part of a local rectangle of half size <paramref name="half"/> centred on the origin.</summary>
    public void SetFill(FillMethod method, float amount, bool clockwise, Vector2 half)
    {
        NoFill();
        if (amount >= 1) return;
        switch (method)
        {
            case FillMethod.Horizontal:
                // From the left edge: x ≤ −w/2 + amount·w.
                _regions[0] = new Region { Count = 1, A = new Vector3(-1, 0, -half.X + amount * 2 * half.X) };
                break;
            case FillMethod.Vertical:
                // From the bottom edge (y down): y ≥ h/2 − amount·h.
                _regions[0] = new Region { Count = 1, A = new Vector3(0, 1, -(half.Y - amount * 2 * half.Y)) };
                break;
            default:
                float total = amount * MathF.Tau;
                int n = Math.Clamp((int)MathF.Ceiling(total / (MathF.PI / 2) - 1e-5f), 1, 4);
                _regionCount = n;
                for (int i = 0; i < n; i++)
                {
                    float a0 = total * i / n, a1 = total * (i + 1) / n;
                    _regions[i] = Wedge(a0, a1, clockwise);
                }
                break;
        }
    }

    /// <summary>The wedge between two angles from the top: clockwise on screen, or counter-clockwise.</summary>
    private static Region Wedge(float a0, float a1, bool clockwise)
    {
        float sx = clockwise ? 1 : -1;
        var d0 = new Vector2(sx * MathF.Sin(a0), -MathF.Cos(a0));
        var d1 = new Vector2(sx * MathF.Sin(a1), -MathF.Cos(a1));
        // cross(d, p) > 0 means p lies clockwise of d on screen.
        var n0 = new Vector3(-d0.Y, d0.X, 0) * sx;
        var n1 = new Vector3(d1.Y, -d1.X, 0) * sx;
        return new Region { Count = 2, A = n0, B = n1 };
    }

    /// <summary>A quad from local (x0, y0)–(x1, y1) with texture coordinates (u0, v0)–(u1, v1), coloured top and bottom.</summary>
    public void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Vector4 top, Vector4 bottom)
    {
        if (x1 <= x0 || y1 <= y0) return;
        for (int r = 0; r < _regionCount; r++)
        {
            _poly[0] = new Vertex { P = new(x0, y0), UV = new(u0, v0), C = top };
            _poly[1] = new Vertex { P = new(x1, y0), UV = new(u1, v0), C = top };
            _poly[2] = new Vertex { P = new(x1, y1), UV = new(u1, v1), C = bottom };
            _poly[3] = new Vertex { P = new(x0, y1), UV = new(u0, v1), C = bottom };
            int count = 4;
            var region = _regions[r];
            if (region.Count > 0) count = Clip(_poly, count, region.A);
            if (region.Count > 1 && count > 0) count = Clip(_poly, count, region.B);
            if (count >= 3) Emit(texture, count);
        }
    }

    /// <summary>Keeps the part of the polygon where n·p + d ≥ 0 (Sutherland–Hodgman).</summary>
    private int Clip(Vertex[] poly, int count, Vector3 plane)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            float da = plane.X * a.P.X + plane.Y * a.P.Y + plane.Z;
            float db = plane.X * b.P.X + plane.Y * b.P.Y + plane.Z;
            if (da >= 0) _tmp[n++] = a;
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                _tmp[n++] = new Vertex { P = Vector2.Lerp(a.P, b.P, t), UV = Vector2.Lerp(a.UV, b.UV, t), C = Vector4.Lerp(a.C, b.C, t) };
            }
            if (n >= _tmp.Length - 1) break;
        }
        Array.Copy(_tmp, poly, n);
        return n;
    }

    // rlgl keeps a texture only on quad draws (a change of mode resets it), so polygons go as
    // fans of quads, the last one doubling its final corner when a triangle is left over.
    private void Emit(uint texture, int count)
    {
        int quads = (count - 1) / 2;
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 1; i < count - 1; i += 2)
        {
            Put(_poly[0]);
            Put(_poly[i]);
            Put(_poly[i + 1]);
            Put(_poly[Math.Min(i + 2, count - 1)]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Put(in Vertex v)
    {
        var p = _origin + _ax * v.P.X + _ay * v.P.Y;
        Rlgl.Color4ub(B(v.C.X), B(v.C.Y), B(v.C.Z), B(v.C.W));
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte B(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <summary>An engine colour times a tint, as vertex colour channels in 0..1.</summary>
    public static Vector4 Mul(Color c, Color tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
}
