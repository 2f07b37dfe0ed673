using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>One corner of an interface triangle: canvas position (top-left origin, y down) and texture coordinate.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Turns interface draw commands into triangles: rounded corners, horizontal, vertical and radial
/// fills, rotation about the pivot and clipping, all on the CPU so overlay and world-space canvases
/// share one path.
/// </summary>
public static class UiGeometry
{
    static readonly Rect FullUv = new(0, 0, 1, 1);

    // Scratch lists reused by every command: a big interface builds thousands of quads a frame.
    [ThreadStatic] static List<Vector2>? t_shape, t_tris;
    [ThreadStatic] static List<UiVertex>? t_verts, t_poly;

    /// <summary>
    /// Appends three vertices per triangle. <paramref name="flipV"/> turns the texture upside down, for
    /// render textures whose rows are stored bottom first.
    /// </summary>
    public static void Build(in UiDrawCommand cmd, bool flipV, List<UiVertex> into)
    {
        var r = cmd.Rect;
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        // An unset source rectangle means the whole texture.
        var uv = cmd.Uv.Width == 0 && cmd.Uv.Height == 0 ? FullUv : cmd.Uv;
        float amount = Math.Clamp(cmd.FillAmount, 0f, 1f);
        if (cmd.Fill != UiFill.None && amount <= 0) return;

        var shape = Shape(r, cmd.CornerRadius, Scratch(ref t_shape));
        var tris = Scratch(ref t_tris);
        switch (cmd.Fill)
        {
            case UiFill.Horizontal:
            {
                float w = r.Width * amount;
                var keep = cmd.FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                Fan(ClipPolygon(shape, keep), tris);
                break;
            }
            case UiFill.Vertical:
            {
                float h = r.Height * amount;
                // Origin 0 is the bottom, which in y-down canvas space is the larger y.
                var keep = cmd.FillOrigin == 1 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
                Fan(ClipPolygon(shape, keep), tris);
                break;
            }
            case UiFill.Radial360 when amount < 1:
                Radial(shape, r.Center, cmd.FillOrigin, cmd.FillClockwise, amount, tris);
                break;
            default:
                Fan(shape, tris);
                break;
        }

        // Texture coordinates follow the unrotated rectangle; rotation then turns the finished shape.
        var verts = Scratch(ref t_verts);
        foreach (var p in tris)
        {
            var t = new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            var v = new Vector2(uv.X + t.X * uv.Width, uv.Y + t.Y * uv.Height);
            if (flipV) v.Y = 1 - v.Y;
            verts.Add(new UiVertex(p, v));
        }
        if (cmd.Rotation != 0)
        {
            var pivot = new Vector2(r.X + cmd.Pivot.X * r.Width, r.Y + cmd.Pivot.Y * r.Height);
            // With y down, a positive angle turns clockwise on screen.
            float a = cmd.Rotation * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
            for (int i = 0; i < verts.Count; i++)
            {
                var d = verts[i].Position - pivot;
                verts[i] = verts[i] with { Position = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) };
            }
        }
        if (!cmd.HasClip)
        {
            into.AddRange(verts);
            return;
        }
        var clip = cmd.Clip;
        var poly = Scratch(ref t_poly);
        for (int i = 0; i + 2 < verts.Count; i += 3)
        {
            var a = verts[i]; var b = verts[i + 1]; var c = verts[i + 2];
            if (Inside(a.Position, clip) && Inside(b.Position, clip) && Inside(c.Position, clip)) { into.Add(a); into.Add(b); into.Add(c); continue; }
            poly.Clear();
            poly.Add(a); poly.Add(b); poly.Add(c);
            var clipped = ClipPolygon(poly, clip);
            for (int k = 1; k + 1 < clipped.Count; k++) { into.Add(clipped[0]); into.Add(clipped[k]); into.Add(clipped[k + 1]); }
        }
    }

    static List<T> Scratch<T>(ref List<T>? list)
    {
        list ??= [];
        list.Clear();
        return list;
    }

    static bool Inside(Vector2 p, Rect r) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    /// <summary>The outline in clockwise screen order (y down), corners rounded when asked.</summary>
    static List<Vector2> Shape(Rect r, float radius, List<Vector2> pts)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (!(radius > 0.25f))
        {
            pts.Add(r.Min); pts.Add(new(r.XMax, r.Y)); pts.Add(r.Max); pts.Add(new(r.X, r.YMax));
            return pts;
        }
        int seg = Math.Clamp((int)MathF.Ceiling(radius / 2), 3, 16);
        Arc(new Vector2(r.X + radius, r.Y + radius), 180); // top left
        Arc(new Vector2(r.XMax - radius, r.Y + radius), 270); // top right
        Arc(new Vector2(r.XMax - radius, r.YMax - radius), 0); // bottom right
        Arc(new Vector2(r.X + radius, r.YMax - radius), 90); // bottom left
        return pts;

        void Arc(Vector2 c, float fromDeg)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (fromDeg + 90f * i / seg) * MathUtil.Deg2Rad;
                pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }

    static void Fan(List<Vector2> poly, List<Vector2> into)
    {
        for (int k = 1; k + 1 < poly.Count; k++) { into.Add(poly[0]); into.Add(poly[k]); into.Add(poly[k + 1]); }
    }

    /// <summary>
    /// The part of a convex outline swept by a clock hand from the origin side over amount × 360°,
    /// as a fan around the centre: the outline is star-shaped from there, so consecutive boundary points
    /// in angle order bound exactly the swept region.
    /// </summary>
    static void Radial(List<Vector2> shape, Vector2 c, int origin, bool clockwise, float amount, List<Vector2> into)
    {
        // Angles as atan2 in y-down space, which grow clockwise on screen.
        float start = origin switch { 0 => 90f, 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f } * MathUtil.Deg2Rad;
        float dir = clockwise ? 1f : -1f;
        float sweep = amount * 2 * MathF.PI;
        var pts = new List<(float Rel, Vector2 P)>();
        foreach (var p in shape)
        {
            var d = p - c;
            float rel = Wrap((MathF.Atan2(d.Y, d.X) - start) * dir);
            if (rel > 1e-5f && rel < sweep - 1e-5f) pts.Add((rel, p));
        }
        pts.Add((0, Hit(shape, c, start)));
        pts.Add((sweep, Hit(shape, c, start + dir * sweep)));
        pts.Sort((a, b) => a.Rel.CompareTo(b.Rel));
        for (int k = 0; k + 1 < pts.Count; k++) { into.Add(c); into.Add(pts[k].P); into.Add(pts[k + 1].P); }
    }

    static float Wrap(float a)
    {
        const float Tau = 2 * MathF.PI;
        a %= Tau;
        return a < 0 ? a + Tau : a;
    }

    /// <summary>Where the ray from the centre at this angle leaves the convex outline.</summary>
    static Vector2 Hit(List<Vector2> poly, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Count] - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            var ac = a - c;
            float t = (ac.X * e.Y - ac.Y * e.X) / den;
            float u = (ac.X * d.Y - ac.Y * d.X) / den;
            if (t >= 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < best) best = t;
        }
        return best == float.MaxValue ? c : c + d * best;
    }

    static List<Vector2> ClipPolygon(List<Vector2> poly, Rect r)
    {
        var list = poly.Select(p => new UiVertex(p, default)).ToList();
        return ClipPolygon(list, r).Select(v => v.Position).ToList();
    }

    /// <summary>Sutherland-Hodgman against the rectangle's four sides, carrying texture coordinates along.</summary>
    static List<UiVertex> ClipPolygon(List<UiVertex> poly, Rect r)
    {
        var cur = poly;
        for (int side = 0; side < 4 && cur.Count > 0; side++)
        {
            var next = new List<UiVertex>(cur.Count + 4);
            for (int i = 0; i < cur.Count; i++)
            {
                var a = cur[i];
                var b = cur[(i + 1) % cur.Count];
                float da = Distance(a.Position, r, side), db = Distance(b.Position, r, side);
                if (da >= 0) next.Add(a);
                if ((da >= 0) != (db >= 0))
                {
                    float t = da / (da - db);
                    next.Add(new UiVertex(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t)));
                }
            }
            cur = next;
        }
        return cur.Count >= 3 ? cur : [];
    }

    /// <summary>Signed distance inside one side of the rectangle (positive inside).</summary>
    static float Distance(Vector2 p, Rect r, int side) => side switch
    {
        0 => p.X - r.X,
        1 => r.XMax - p.X,
        2 => p.Y - r.Y,
        _ => r.YMax - p.Y,
    };
}
