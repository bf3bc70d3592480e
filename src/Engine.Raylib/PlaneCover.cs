using Kravel.Engine.Rendering;

namespace Kravel.Engine.Raylib;

/// <summary>
/// What of each background plane can be seen. A plane that is unrotated, drawn at full alpha
/// and as wide as the view hides, in the window rows where its picture is opaque all across,
/// every plane drawn before it (planes repeat sideways, so such a row is opaque everywhere).
/// Farther planes leave those rows out, and when such rows fill the view nothing needs clearing.
/// A plane's own opaque rows need no blending. On a software GL every pixel left out is shading
/// and binning saved.
/// </summary>
internal sealed class PlaneCover
{
    /// <summary>A plane as it lands in the window: its local rows, texture rows and window rows.</summary>
    public struct Slice
    {
        public PlaneRenderer Plane;
        public uint TextureId;
        public float U0, U1;
        public float YTop, YBottom;        // local
        public float VTop, VBottom;        // texture, down
        public float ScreenTop, ScreenBottom; // window rows of YTop and YBottom
        public float XLeft, XRight, ULeft, URight; // local x and u at the view's left and right edges
        public float ViewFrom, ViewTo;     // the window rows it covers
        public bool AxisAligned;
        public bool Occludes;
        public float OpaqueFrom, OpaqueTo; // window rows opaque all across, From < To, or empty
    }

    /// <summary>Part of a slice to draw, in window rows (From &lt; To), and whether it may go without blending.</summary>
    public readonly record struct Piece(float From, float To, bool Opaque);

    private readonly List<Slice> _slices = new();
    private readonly List<(float From, float To)> _hidden = new();

    public int Count => _slices.Count;
    public Slice this[int index] => _slices[index];

    public void Clear() => _slices.Clear();

    /// <summary>Adds a plane in draw order; false when it draws nothing.</summary>
    public bool Add(PlaneRenderer p, uint textureId, ScreenView view)
    {
        var m = p.SharedMaterial;
        var texture = m.MainTexture!;
        var (min, max) = p.UvRange;
        // Material coordinates count v from the bottom; textures store the top row first.
        float vTop = 1 - max.Y, vBottom = 1 - min.Y, yTop = 0.5f, yBottom = -0.5f;
        bool wraps = !(vTop >= 0 && vBottom <= 1 && vBottom > vTop);
        if (!wraps)
        {
            // No vertical wrap: leave out the rows that are transparent all across (the sky above a town).
            float cTop = MathF.Max(vTop, texture.ContentMin.Y), cBottom = MathF.Min(vBottom, texture.ContentMax.Y);
            if (cBottom <= cTop) return false;
            float perV = 1f / (vBottom - vTop);
            (yTop, yBottom) = (0.5f - (cTop - vTop) * perV, 0.5f - (cBottom - vTop) * perV);
            (vTop, vBottom) = (cTop, cBottom);
        }
        var t = p.Transform;
        var s = t.LossyScale;
        var pos = t.Position;
        float rotation = t.Rotation % 360f;
        var slice = new Slice
        {
            Plane = p, TextureId = textureId, U0 = min.X, U1 = max.X,
            YTop = yTop, YBottom = yBottom, VTop = vTop, VBottom = vBottom,
            AxisAligned = rotation == 0 && s.X != 0 && s.Y != 0,
        };
        if (slice.AxisAligned)
        {
            slice.ScreenTop = view.ToScreen(new System.Numerics.Vector2(pos.X, pos.Y + yTop * s.Y)).Y;
            slice.ScreenBottom = view.ToScreen(new System.Numerics.Vector2(pos.X, pos.Y + yBottom * s.Y)).Y;
            (slice.ViewFrom, slice.ViewTo) = (MathF.Max(0, MathF.Min(slice.ScreenTop, slice.ScreenBottom)), MathF.Min(view.Height, MathF.Max(slice.ScreenTop, slice.ScreenBottom)));
            // Planes are far wider than the view; only the part in it is drawn (the same texels land on the same pixels).
            float x0 = view.ToScreen(new System.Numerics.Vector2(pos.X - 0.5f * s.X, pos.Y)).X, x1 = view.ToScreen(new System.Numerics.Vector2(pos.X + 0.5f * s.X, pos.Y)).X;
            float l = Math.Clamp((0 - x0) / (x1 - x0), 0, 1), r = Math.Clamp((view.Width - x0) / (x1 - x0), 0, 1);
            (l, r) = (MathF.Min(l, r), MathF.Max(l, r));
            (slice.XLeft, slice.XRight) = (l - 0.5f, r - 0.5f);
            (slice.ULeft, slice.URight) = (min.X + l * (max.X - min.X), min.X + r * (max.X - min.X));
            if (slice.ViewTo <= slice.ViewFrom || r <= l) return false;
            float oTop = MathF.Max(texture.OpaqueTop, vTop), oBottom = MathF.Min(texture.OpaqueBottom, vBottom);
            if (!wraps && !texture.IsRegion && m.Color.A >= 1f && oBottom > oTop)
            {
                // Whole window rows only: pieces of different planes then meet on pixel edges, where
                // rounding cannot open a gap or make them overlap, so their order no longer matters.
                float a = RowAt(slice, oTop), b = RowAt(slice, oBottom);
                (slice.OpaqueFrom, slice.OpaqueTo) = (MathF.Ceiling(MathF.Min(a, b)), MathF.Floor(MathF.Max(a, b)));
                if (slice.OpaqueTo <= slice.OpaqueFrom) (slice.OpaqueFrom, slice.OpaqueTo) = (0, 0);
                slice.Occludes = MathF.Min(x0, x1) <= 0 && MathF.Max(x0, x1) >= view.Width;
            }
        }
        _slices.Add(slice);
        return true;
    }

    /// <summary>Whether the planes' opaque rows fill every row of the view.</summary>
    public bool CoversView(float height)
    {
        Hidden(-1);
        float reached = 0;
        foreach (var (from, to) in _hidden)
        {
            if (from > reached) return false;
            reached = MathF.Max(reached, to);
        }
        return reached >= height;
    }

    /// <summary>The parts of slice <paramref name="index"/> that nearer planes leave visible, its opaque rows marked.</summary>
    public void Pieces(int index, List<Piece> pieces)
    {
        pieces.Clear();
        var slice = _slices[index];
        float from = slice.ViewFrom, to = slice.ViewTo;
        Hidden(index);
        float at = from;
        foreach (var (a, b) in _hidden)
        {
            if (b <= at) continue;
            if (a >= to) break;
            if (a > at) Split(slice, at, a, pieces);
            at = MathF.Max(at, b);
        }
        if (to > at) Split(slice, at, to, pieces);
    }

    /// <summary>Window row of texture row <paramref name="v"/> of an axis-aligned slice.</summary>
    private static float RowAt(in Slice s, float v) => s.ScreenTop + (v - s.VTop) / (s.VBottom - s.VTop) * (s.ScreenBottom - s.ScreenTop);

    private static void Split(in Slice s, float from, float to, List<Piece> pieces)
    {
        float oFrom = MathF.Max(from, s.OpaqueFrom), oTo = MathF.Min(to, s.OpaqueTo);
        if (oTo <= oFrom)
        {
            pieces.Add(new Piece(from, to, false));
            return;
        }
        if (oFrom > from) pieces.Add(new Piece(from, oFrom, false));
        pieces.Add(new Piece(oFrom, oTo, true));
        if (to > oTo) pieces.Add(new Piece(oTo, to, false));
    }

    // The opaque bands of the occluding slices after `index` (all of them for -1), sorted by their top.
    private void Hidden(int index)
    {
        _hidden.Clear();
        for (int i = index + 1; i < _slices.Count; i++)
            if (_slices[i].Occludes && _slices[i].OpaqueTo > _slices[i].OpaqueFrom) _hidden.Add((_slices[i].OpaqueFrom, _slices[i].OpaqueTo));
        _hidden.Sort(static (a, b) => a.From.CompareTo(b.From));
    }
}
