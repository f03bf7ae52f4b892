using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <summary>
    /// The world places of <see cref="GroupSize"/> neighbours in the list: the box round their centres and
    /// their largest size. A board lists its cells row by row, so one box test passes over many cells out of view.
    /// </summary>
    public readonly struct Group
    {
        public readonly Vector3 Min, Max;
        public readonly Vector2 MaxSize;

        public Group(ReadOnlySpan<Place> members)
        {
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            foreach (ref readonly var p in members)
            {
                if (!p.IsWorld) continue;
                Min = Vector3.Min(Min, p.Centre);
                Max = Vector3.Max(Max, p.Centre);
                MaxSize = Vector2.Max(MaxSize, p.Size);
            }
        }

        public bool IsEmpty => Min.X > Max.X;
    }

    public const int GroupSize = 32;

    Place[] places = [];
    Group[] groups = [];
    int count = -1;
    int listVersion, moves, sizes, orders;

    /// <summary>The groups of the places <see cref="Of"/> last gave: group g holds places g × <see cref="GroupSize"/> onwards.</summary>
    public ReadOnlyMemory<Group> Groups { get; private set; }

    /// <param name="listVersion">Changes whenever the list does.</param>
    // A few calls a scene over thousands of objects: optimised from the first call, not after dozens of scenes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<Place> Of(IReadOnlyList<Canvas> canvases, int listVersion)
    {
        if (count != canvases.Count || this.listVersion != listVersion || moves != Transform.WatchedMoves ||
            sizes != Canvas.SizeVersion || orders != Canvas.OrderVersion)
        {
            count = canvases.Count;
            if (places.Length < count) places = new Place[Math.Max(count, places.Length * 2)];
            for (var i = 0; i < count; i++) places[i] = canvases[i].Place;
            var groupCount = (count + GroupSize - 1) / GroupSize;
            if (groups.Length < groupCount) groups = new Group[Math.Max(groupCount, groups.Length * 2)];
            for (var g = 0; g < groupCount; g++)
                groups[g] = new Group(places.AsSpan(g * GroupSize, Math.Min(GroupSize, count - g * GroupSize)));
            Groups = groups.AsMemory(0, groupCount);
            this.listVersion = listVersion;
            moves = Transform.WatchedMoves;
            sizes = Canvas.SizeVersion;
            orders = Canvas.OrderVersion;
        }
        return places.AsSpan(0, count);
    }
}
