// A command-line tool: its results go to the terminal.
#pragma warning disable RS0030
// The yardstick for the game's frame rates and launch: the least a program drawing a board with the
// same library does. It opens a 1280 × 720 window, builds a board of N × N floor tiles and about half of
// its wall pieces as one mesh per 16 × 16 cells, and draws it uncapped under a fog plane, skipping the
// chunks out of view.
//
//   dotnet Mazelight.Reference.dll [--mode empty|board|whole] [--size N] [--frames N]
//
// Prints "first frame: X ms" (from the process start) and "fps: X" (after the first 30 frames).

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

var mode = "board";
var size = 32;
var frames = 300;
// Options come as name and value pairs, so the index moves by two.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--mode": mode = args[i + 1]; break;
        case "--size": size = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}
if (mode is not ("empty" or "board" or "whole")) throw new ArgumentException($"--mode is empty, board or whole, not {mode}");
// Set after the loop, so whole mode means 100 cells a side wherever --size stood among the
// options.
if (mode == "whole") size = 100;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The window comes before the board and the material because both put data on the graphics card,
// which needs the window's OpenGL context.
Raylib.InitWindow(1280, 720, "reference");
// A target of 0 turns the frame limiter off, so the rate shows the cost of drawing and not a cap.
Raylib.SetTargetFPS(0);

var board = mode == "empty" ? null : new Board(size);
var material = Raylib.LoadMaterialDefault();
var camera = new Camera3D { FovY = 60, Up = Vector3.UnitY, Projection = CameraProjection.Perspective };
if (board != null)
{
    if (mode == "whole") board.FitWhole(ref camera);
    else board.Place(ref camera, new Vector3(size * 0.5f, 0, size * 0.5f), 8f);
}

var clock = Stopwatch.StartNew();
var warm = TimeSpan.Zero;
for (var f = 1; f <= frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(11, 13, 19, 255));
    if (board != null)
    {
        Raylib.BeginMode3D(camera);
        board.Draw(camera, material);
        Raylib.EndMode3D();
    }
    Raylib.DrawText("reference", 10, 10, 20, Color.White);
    Raylib.EndDrawing();
    // Measured from the start of the process, with both times in UTC, so it takes in the runtime's
    // start, the window and the building of the board.
    if (f == 1)
        Console.WriteLine($"first frame: {(DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:F0} ms");
    // The clock's reading after frame 30 is taken off the total below, as the first frames are
    // slower. With the default 300 frames, the rate is 270 frames over the time they took.
    if (f == 30) warm = clock.Elapsed;
}
var seconds = (clock.Elapsed - warm).TotalSeconds;
Console.WriteLine($"fps: {(frames - 30) / Math.Max(1e-6, seconds):F1}");
// The meshes are unloaded while the window's context still exists; CloseWindow ends it.
board?.Dispose();
Raylib.CloseWindow();

/// <summary>Floor tiles and walls, one uploaded mesh per 16 × 16 cells, each with its box for culling.</summary>
sealed unsafe class Board : IDisposable
{
    /// <summary>
    /// Bounds the vertices of a mesh, whose indices are 16-bit. A cell has at most 11 quads (a
    /// floor and two walls of five), so 256 cells give 11,264 vertices, and both far edges add 640:
    /// 11,904, well below 65,536. A chunk of 64 could pass that limit.
    /// </summary>
    const int Chunk = 16;
    const float WallHeight = 0.6f;
    const float WallThickness = 0.08f;

    readonly int size;
    readonly List<(Mesh Mesh, BoundingBox Box)> chunks = new();
    readonly Mesh fog;
    /// <summary>
    /// Left, right, bottom, top, near and far planes of the view, refilled by each Draw. A point is
    /// inside a plane when x·X + y·Y + z·Z + W is 0 or more.
    /// </summary>
    readonly Vector4[] planes = new Vector4[6];

    public Board(int size)
    {
        this.size = size;
        // Seeded with the size, so a given size builds the same board on each run and results can
        // be compared.
        var random = new Random(size);
        // The last chunk of a row or column is cut at the board's edge: at size 100 there are 7 ×
        // 7 chunks, and the last ones are 4 cells wide.
        for (var cz = 0; cz < size; cz += Chunk)
            for (var cx = 0; cx < size; cx += Chunk)
                chunks.Add(BuildChunk(cx, cz, Math.Min(size, cx + Chunk), Math.Min(size, cz + Chunk), random));
        var v = new List<Vector3>();
        var c = new List<Color>();
        var fogColour = new Color(20, 24, 40, 140);
        // One quad over the whole board, 0.05 above the wall tops so that it doesn't flicker
        // against them.
        Quad(v, c, new Vector3(0, WallHeight + 0.05f, 0), new Vector3(size, 0, 0), new Vector3(0, 0, size), fogColour);
        fog = Upload(v, c);
    }

    (Mesh, BoundingBox) BuildChunk(int x0, int z0, int x1, int z1, Random random)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        for (var z = z0; z < z1; z++)
            for (var x = x0; x < x1; x++)
            {
                // A shade from 90 to 109 fixed by the cell's place, so neighbours differ: (0, 0)
                // gives 90 and (1, 0) gives 97. The blue part, 30 higher, still fits a byte.
                var shade = (byte)(90 + (x * 7 + z * 13) % 20);
                Quad(v, c, new Vector3(x + 0.02f, 0, z + 0.02f), new Vector3(0.96f, 0, 0), new Vector3(0, 0, 0.96f), new Color(shade, shade, (byte)(shade + 30), (byte)255));
                // About half of the 2·N·(N+1) wall pieces: the cell's bottom and left sides, and the board's far edges.
                if (random.Next(2) == 0 || z == 0) Wall(v, c, new Vector3(x, 0, z), horizontal: true);
                // The random number is drawn before the edge is tested, so each cell uses two
                // numbers wherever it lies. Cells at x = 0 or z = 0 get their outer wall whatever
                // the draw.
                if (random.Next(2) == 0 || x == 0) Wall(v, c, new Vector3(x, 0, z), horizontal: false);
                if (z == size - 1) Wall(v, c, new Vector3(x, 0, z + 1), horizontal: true);
                if (x == size - 1) Wall(v, c, new Vector3(x + 1, 0, z), horizontal: false);
            }
        // The margin of 0.1 covers the half thickness, 0.04, by which walls on the chunk's border
        // stick out. Without it, a chunk could be skipped while such a wall was still in view.
        return (Upload(v, c), new BoundingBox(new Vector3(x0 - 0.1f, 0, z0 - 0.1f), new Vector3(x1 + 0.1f, WallHeight, z1 + 0.1f)));
    }

    /// <summary>
    /// Adds five faces: the two long sides, the top and the two ends. The underside is left out, as
    /// it lies on the floor.
    /// </summary>
    static void Wall(List<Vector3> v, List<Color> c, Vector3 at, bool horizontal)
    {
        var along = horizontal ? new Vector3(1, 0, 0) : new Vector3(0, 0, 1);
        var across = horizontal ? new Vector3(0, 0, WallThickness) : new Vector3(WallThickness, 0, 0);
        var up = new Vector3(0, WallHeight, 0);
        // Moves back by half the thickness, so the wall straddles the line between two cells.
        var o = at - across * 0.5f;
        var side = new Color(150, 130, 100, 255);
        var top = new Color(190, 170, 140, 255);
        Quad(v, c, o, along, up, side);
        Quad(v, c, o + across, up, along, side);
        Quad(v, c, o + up, along, across, top);
        Quad(v, c, o, up, across, side);
        Quad(v, c, o + along, across, up, side);
    }

    /// <summary>
    /// Adds the corners in order around the quad. Upload's indices count on this order and on four
    /// vertices for each quad.
    /// </summary>
    static void Quad(List<Vector3> v, List<Color> c, Vector3 o, Vector3 a, Vector3 b, Color colour)
    {
        v.Add(o); v.Add(o + a); v.Add(o + a + b); v.Add(o + b);
        for (var i = 0; i < 4; i++) c.Add(colour);
    }

    static Mesh Upload(List<Vector3> v, List<Color> c)
    {
        var quads = v.Count / 4;
        var mesh = new Mesh(v.Count, quads * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var colours = mesh.ColorsAs<Color>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < v.Count; i++)
        {
            positions[i] = v[i];
            colours[i] = c[i];
        }
        // Two triangles share the diagonal from corner 0 to corner 2. Quad 1 starts at vertex 4
        // and gets the indices 4, 6, 5 and 4, 7, 6.
        for (var q = 0; q < quads; q++)
        {
            var b = (ushort)(q * 4);
            indices[q * 6] = b;
            indices[q * 6 + 1] = (ushort)(b + 2);
            indices[q * 6 + 2] = (ushort)(b + 1);
            indices[q * 6 + 3] = b;
            indices[q * 6 + 4] = (ushort)(b + 3);
            indices[q * 6 + 5] = (ushort)(b + 2);
        }
        // Writes the buffer handles into the struct, so it must come before the mesh is returned
        // and copied. The copies share those buffers, and Dispose unloads each mesh once.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Looks 66° down towards +z. Going back along the view by height / sin 66° puts the camera
    /// exactly that height above the target: for height 8, it goes back 8.76 along the view, which
    /// is 3.56 in z.
    /// </summary>
    public void Place(ref Camera3D camera, Vector3 target, float height)
    {
        const float tilt = 66f * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(tilt), MathF.Cos(tilt));
        camera.Position = target - forward * (height / MathF.Sin(tilt));
        camera.Target = camera.Position + forward;
    }

    /// <summary>Pulls back until the board's four corners are on screen.</summary>
    public void FitWhole(ref Camera3D camera)
    {
        // Tries heights from 3 up in steps of 5 % and, at each, slides the target along z by half
        // cells, because the tilt moves the board off the middle of the screen. The first fit ends
        // the search, so the camera stays at the lowest height tried that shows all four corners.
        for (var h = 3f; h < 2000f; h *= 1.05f)
            for (var dz = -size * 0.5f; dz <= size * 0.5f; dz += 0.5f)
            {
                Place(ref camera, new Vector3(size * 0.5f, 0, size * 0.5f + dz), h);
                if (OnScreen(camera, new Vector3(0, 0, 0)) && OnScreen(camera, new Vector3(size, 0, 0)) &&
                    OnScreen(camera, new Vector3(0, WallHeight, size)) && OnScreen(camera, new Vector3(size, WallHeight, size)))
                    return;
            }
    }

    /// <summary>
    /// Keeps a margin of 4 pixels inside the 1280 × 720 window; a new window size must be changed
    /// here and in Frustum too.
    /// </summary>
    static bool OnScreen(Camera3D camera, Vector3 p)
    {
        var s = Raylib.GetWorldToScreen(p, camera);
        return s.X >= 4 && s.X <= 1276 && s.Y >= 4 && s.Y <= 716;
    }

    public void Draw(Camera3D camera, Material material)
    {
        Frustum(camera);
        // Walls along x and walls along z come out of Wall with opposite winding, so culling back
        // faces would drop the outer faces of one kind.
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, box) in chunks)
            if (Visible(box))
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        // The fog is see-through, so it is drawn after the chunks, and it is tested against depth
        // without writing any. Both states are put back for whatever is drawn next.
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(fog, material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void Frustum(Camera3D camera)
    {
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, 1280f / 720f, 0.05f, 1000f);
        var m = view * projection;
        // System.Numerics multiplies row vectors, so the planes come from the matrix's columns: w
        // + x ≥ 0 is the left side, w − x ≥ 0 the right. Depth runs from 0 to w, which is why the
        // near plane is the third column alone. The planes aren't normalised, as Visible needs
        // only the sign.
        planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    bool Visible(BoundingBox box)
    {
        foreach (var p in planes)
        {
            // Takes the box corner farthest along the plane's normal; if even that is outside, the
            // whole box is. For the plane x − 5 ≥ 0 and a box ending at x = 4, the result is −1
            // and the chunk is skipped. A box near a corner of the view may pass while out of
            // sight, which costs only a needless draw.
            var corner = new Vector3(p.X >= 0 ? box.Max.X : box.Min.X, p.Y >= 0 ? box.Max.Y : box.Min.Y, p.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (p.X * corner.X + p.Y * corner.Y + p.Z * corner.Z + p.W < 0) return false;
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in chunks) Raylib.UnloadMesh(mesh);
        Raylib.UnloadMesh(fog);
    }
}
