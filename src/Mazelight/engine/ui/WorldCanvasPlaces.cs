using System.Numerics;

namespace Mazelight.Engine;

/// <summary>
/// Where the world canvases of a list lie, one compact entry per canvas in the list's order. A board shows
/// up to 10,000 of them: a frame's cull and pointer test read this array instead of every canvas's object and
/// matrix. Rebuilt only when the list, a canvas's mode or size, or a canvas's transform (or one above it) changed.
/// </summary>
internal sealed class WorldCanvasPlaces
{
    public readonly struct Place
    {
        public readonly Vector3 Centre;
        public readonly Vector2 Size;
        /// <summary>Squared: how far from the centre a point of the canvas's plane may be and still hit it.</summary>
        public readonly float Reach;
        public readonly bool IsWorld;

        public Place(Canvas c)
        {
            IsWorld = c.Mode == CanvasMode.World;
            if (!IsWorld) return;
            ref readonly var m = ref c.Owner.Transform.WorldMatrixRef;
            Centre = m.Translation;
            Size = c.WorldSize;
            var sx = new Vector3(m.M11, m.M12, m.M13).Length() * Size.X;
            var sz = new Vector3(m.M31, m.M32, m.M33).Length() * Size.Y;
            Reach = ReachOf(sx, sz);
        }

        /// <summary>(1.5 × half the diagonal)²: the rect's corners, and half as far again for graphics that overhang it.</summary>
        public static float ReachOf(float sx, float sz) => 0.5625f * (sx * sx + sz * sz);

        /// <summary>
        /// The ray's line passes within reach of the centre, with a little to spare for rounding: true for every
        /// canvas whose plane the ray meets within reach, so the exact test need only look at these.
        /// </summary>
        public bool MayBeHit(in Ray ray)
        {
            var d = Centre - ray.Origin;
            var dir = ray.Direction;
            var off = d - dir * (Vector3.Dot(d, dir) / dir.LengthSquared());
            return off.LengthSquared() <= Reach * 1.001f + 1e-5f * d.LengthSquared();
        }
    }

    Place[] places = [];
    int count = -1;
    int listVersion, moves, sizes, orders;

    /// <param name="listVersion">Changes whenever the list does.</param>
    public ReadOnlySpan<Place> Of(IReadOnlyList<Canvas> canvases, int listVersion)
    {
        if (count != canvases.Count || this.listVersion != listVersion || moves != Transform.WatchedMoves ||
            sizes != Canvas.SizeVersion || orders != Canvas.OrderVersion)
        {
            count = canvases.Count;
            if (places.Length < count) places = new Place[Math.Max(count, places.Length * 2)];
            for (var i = 0; i < count; i++) places[i] = new Place(canvases[i]);
            this.listVersion = listVersion;
            moves = Transform.WatchedMoves;
            sizes = Canvas.SizeVersion;
            orders = Canvas.OrderVersion;
        }
        return places.AsSpan(0, count);
    }
}
