using System.Collections;
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Match.Heroes
{
    /// <summary>
    /// The match camera: zoom (wheel or pinch), scroll (right-button drag or one finger), limits that
    /// follow the board size and the zoom, a tilt that follows the height, and glides to the active hero
    /// or the ghost. Disabled, it ignores input, while <see cref="CenterOnTarget"/> still glides.
    /// </summary>
    public sealed class CameraZoomAndScroll : Component, IMatchCamera
    {
        public bool ScrollIsEnabled = true;

        /// <summary>Squared pixels a finger must move in one frame for a two-finger move to count as a pinch.</summary>
        public int TOUCH_DELTA = 16;

        public float minScale = 3f, maxScale = 8f;
        public float minAngle = 60f, maxAngle = 80f;
        public float minXaxis = 3f;
        public float minXaxisMin, minXaxisMax = 3f;
        public float maxXaxis = 3f;
        public float maxXaxisMin = 6f, maxXaxisMax = 3f;
        public float minZaxis = 2f;
        public float minZaxisMin = -0.5f, minZaxisMax = 2f;
        public float maxZaxis = 2f;
        public float maxZaxisMin = 4f, maxZaxisMax = 2f;
        public Transform? cameraRT;
        public float panSpeed = 18f;
        public Vector3 mouseOrigin;
        public Vector2 touchOrigin;
        public Vector3 cameraOrigin;
        public bool isPanning;

        /// <summary>The value of the scroll axis per wheel notch; the height moves by this much per notch.</summary>
        public float scrollWheelAxisPerNotch = 0.25f;

        /// <summary>The glide's share of the remaining distance per frame, and where it stops.</summary>
        public float glideShare = 0.05f;
        public float glideStopDistance = 0.1f;

        /// <summary>
        /// Scene: whenever the whole board fits on screen at the camera's height, the start and every glide
        /// frame all of it below the top bar (so the sleeping ghost and the treasure stay in view) instead of
        /// following the hero; the start is then as low as the board still fits, to show it as large as it goes.
        /// </summary>
        public bool frameWholeBoard;

        /// <summary>
        /// Scene: pixels of a 720-pixel-high screen that the top bar covers, those kept free at the bottom (the
        /// end-turn button stands in the corner there) and the margin at the sides.
        /// </summary>
        public float topBarPixels = 84f;
        public float bottomPixels = 10f;
        public float edgeMarginPixels = 10f;

        /// <summary>Scene: how high the board's border walls stand, so their tops stay in view too.</summary>
        public float boardEdgeHeight = 0.6f;

        Routine? glide;
        int lastTouchCount;
        int boardSize = 8;

        /// <summary>The camera of the running match, or none.</summary>
        public static CameraZoomAndScroll? Instance { get; private set; }

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Switches the player's control of the match camera on or off; glides go on either way.</summary>
        public static void SetPlayerControl(bool value)
        {
            var camera = Instance;
            if (camera == null || camera.Destroyed) return;
            camera.Enabled = value;
            if (!value) camera.isPanning = false;
        }

        protected override void Start() => SetUp(SceneController.Instance?.size ?? 8);

        /// <summary>The limits of a board of <paramref name="n"/> × <paramref name="n"/> cells, and the camera zoomed out over it.</summary>
        public void SetUp(int n)
        {
            cameraRT = Transform;
            boardSize = n;
            maxXaxisMin = n - 2;
            maxZaxisMin = n - 4;
            maxZaxis = maxZaxisMax = MathF.Max(2f, n - 6);
            var c = (n - 8) * 0.5f + 3f;
            minXaxis = minXaxisMax = maxXaxis = maxXaxisMax = c;
            cameraRT.Position = new Vector3(c, maxScale, minZaxis);
            ApplyHeight(maxScale);
            if (frameWholeBoard && LowestWholeBoardView() is { } view)
            {
                cameraRT.Position = view;
                ApplyHeight(view.Y);
            }
        }

        /// <summary>The lowest camera place from which the whole board shows below the top bar, or none when it never fits.</summary>
        public Vector3? LowestWholeBoardView()
        {
            for (var y = minScale; y <= maxScale + 1e-3f; y += 0.05f)
                if (WholeBoardView(MathF.Min(y, maxScale), out var p)) return p;
            return null;
        }

        /// <summary>
        /// Where the camera stands at height <paramref name="y"/>, over the board's middle column, so that the far
        /// border's top lies just below the top bar; false when the near border or the sides then leave the screen.
        /// </summary>
        public bool WholeBoardView(float y, out Vector3 point)
        {
            point = default;
            var camera = GetComponent<Camera>();
            if (camera == null || World.ScreenHeight <= 0 || World.ScreenWidth <= 0) return false;
            var n = boardSize;
            var tilt = Tilt(y) * MathF.PI / 180f;
            var forward = new Vector3(0, -MathF.Sin(tilt), MathF.Cos(tilt));
            var up = new Vector3(0, MathF.Cos(tilt), MathF.Sin(tilt));
            var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            var aspect = World.ScreenWidth / (float)World.ScreenHeight;
            var scale = World.ScreenHeight / 720f;
            var top = 1f - 2f * topBarPixels * scale / World.ScreenHeight;
            var bottom = -1f + 2f * bottomPixels * scale / World.ScreenHeight;
            var side = 1f - 2f * edgeMarginPixels * scale / World.ScreenWidth;
            var x = (n - 8) * 0.5f + 3f;
            const float border = 0.15f;
            var far = new Vector3(x, boardEdgeHeight, n + border);

            // Moving the camera forward lowers the far border on screen: find where it meets the top bar.
            float lo = -2f * n - y, hi = n;
            for (var i = 0; i < 40; i++)
            {
                var mid = (lo + hi) * 0.5f;
                if (NdcY(far, new Vector3(x, y, mid), forward, up, tan) > top) lo = mid;
                else hi = mid;
            }
            var eye = new Vector3(x, y, hi);
            // No place along the board puts the far border there (it would lie behind the camera).
            if (MathF.Abs(NdcY(far, eye, forward, up, tan) - top) > 0.01f) return false;
            var near = NdcY(new Vector3(x, 0, -border), eye, forward, up, tan);
            if (near < bottom || float.IsInfinity(near)) return false;
            // The near corners, at the floor and at the walls' tops, are the widest points on screen.
            for (var corner = 0; corner < 4; corner++)
            {
                var rel = new Vector3(corner % 2 == 0 ? -1f - border : n - 1f + border, corner < 2 ? 0f : boardEdgeHeight, -border) - eye;
                var depth = Vector3.Dot(rel, forward);
                if (depth <= 0 || MathF.Abs(rel.X) / (depth * tan * aspect) > side) return false;
            }
            point = eye;
            return true;
        }

        static float NdcY(Vector3 p, Vector3 eye, Vector3 forward, Vector3 up, float tan)
        {
            var rel = p - eye;
            var depth = Vector3.Dot(rel, forward);
            return depth <= 1e-4f ? float.PositiveInfinity : Vector3.Dot(rel, up) / (depth * tan);
        }

        float Tilt(float y) => (maxScale * minAngle - minScale * maxAngle + (maxAngle - minAngle) * y) / (maxScale - minScale);

        /// <summary>The limits and the tilt for a camera height; the new limits hold from the next move.</summary>
        public void ApplyHeight(float y)
        {
            var s = maxScale - minScale;
            minXaxis = Line(minXaxisMin, minXaxisMax, y, s);
            maxXaxis = Line(maxXaxisMin, maxXaxisMax, y, s);
            maxZaxis = Line(maxZaxisMin, maxZaxisMax, y, s);
            minZaxis = 0.1f * (y - 3f) * (y - 3f) - 0.5f;
            (cameraRT ?? Transform).EulerAngles = new Vector3(Tilt(y), 0, 0);
            // The whole-board view stays within reach, so a drag from it does not jump.
            if (frameWholeBoard && WholeBoardView(y, out var view))
            {
                minZaxis = MathF.Min(minZaxis, view.Z);
                maxZaxis = MathF.Max(maxZaxis, view.Z);
            }
        }

        // From the value at the lowest height to the one at the highest, on a straight line.
        float Line(float atMin, float atMax, float y, float s) => (maxScale * atMin - minScale * atMax + (atMax - atMin) * y) / s;

        protected override void Update()
        {
            var rt = cameraRT ??= Transform;
            var input = World.Input;
            if (!input.TouchSupported) UpdateMouse(rt, input);
            else UpdateTouches(rt, input);
        }

        void UpdateMouse(Transform rt, InputState input)
        {
            var a = input.WheelDelta * scrollWheelAxisPerNotch;
            if (a != 0 && !World.Interface.WheelTaken)
            {
                GameplayHelpFunctions.ShowTutorial(SceneController.Instance?.scrollInfoPanel, "scrollInfoPanelShown", false, false);
                Zoom(rt, rt.Position.Y - a);
            }

            if (input.GetMouseButtonDown(MouseButton.Right))
            {
                mouseOrigin = new Vector3(input.MousePosition, 0);
                cameraOrigin = rt.Position;
                isPanning = true;
            }
            if (!input.GetMouseButton(MouseButton.Right))
            {
                isPanning = false;
                return;
            }
            if (isPanning) Pan(rt, input.MousePosition - new Vector2(mouseOrigin.X, mouseOrigin.Y));
        }

        void UpdateTouches(Transform rt, InputState input)
        {
            var touches = input.Touches;
            var count = touches.Count;
            var previousCount = lastTouchCount;
            lastTouchCount = count;
            if (count == 2)
            {
                var t0 = touches[0];
                var t1 = touches[1];
                var moved0 = t0.Phase == TouchPhase.Moved;
                var moved1 = t1.Phase == TouchPhase.Moved;
                if (moved0 && moved1)
                {
                    // A pinch is judged by how far the fingers moved in this frame.
                    if (t0.DeltaPosition.LengthSquared() > TOUCH_DELTA || t1.DeltaPosition.LengthSquared() > TOUCH_DELTA)
                    {
                        var before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
                        var now = Vector2.Distance(t0.Position, t1.Position);
                        Zoom(rt, rt.Position.Y - 0.01f * (now - before));
                    }
                }
                else if ((t0.Phase == TouchPhase.Ended || t1.Phase == TouchPhase.Ended) && rt.Position.Y > 4f)
                {
                    GameplayHelpFunctions.ShowTutorial(SceneController.Instance?.scrollInfoPanel, "scrollInfoPanelShown", false, false);
                }
                return;
            }
            if (count != 1) return;
            var t = touches[0];
            // A finger left down after a pinch starts a drag of its own from where it is now.
            if (t.Phase == TouchPhase.Began || previousCount != 1)
            {
                touchOrigin = t.Position;
                cameraOrigin = rt.Position;
                return;
            }
            if (t.Phase == TouchPhase.Moved) Pan(rt, t.Position - touchOrigin);
        }

        void Zoom(Transform rt, float height)
        {
            var p = rt.Position;
            rt.Position = new Vector3(
                Math.Clamp(p.X, minXaxis, maxXaxis),
                Math.Clamp(height, minScale, maxScale),
                Math.Clamp(p.Z, minZaxis, maxZaxis));
            ApplyHeight(rt.Position.Y);
        }

        /// <summary>Moves the camera against a pointer movement in pixels, so the board follows the pointer.</summary>
        void Pan(Transform rt, Vector2 delta)
        {
            var y = rt.Position.Y;
            var k = (8f - y) * panSpeed + 52f;
            // Screen y grows downwards: a pointer moving up the screen draws the board up, the camera back.
            rt.Position = new Vector3(
                Math.Clamp(cameraOrigin.X - delta.X / k, minXaxis, maxXaxis),
                y,
                Math.Clamp(cameraOrigin.Z + delta.Y / k, minZaxis, maxZaxis));
        }

        /// <summary>Glides to the active hero's cell in the heroes' turn, or to the ghost's in its turn when it shows.</summary>
        public void CenterOnTarget()
        {
            var sc = SceneController.Instance;
            if (sc == null || Destroyed || !Owner.ActiveInHierarchy) return;
            TileManager? target = sc.currentState switch
            {
                GameState.StartPlayersTurn or GameState.PlayersTurn => sc.ActivePlayer?.CurrentTile,
                GameState.GhostTurn when sc.ghostManager is { isGhostVisible: true } g => g.CurrentTile,
                _ => null,
            };
            if (target == null) return;
            var rt = cameraRT ??= Transform;
            var p = rt.Position;
            if (frameWholeBoard && WholeBoardView(Math.Clamp(p.Y, minScale, maxScale), out var whole))
            {
                glide?.Stop();
                glide = StartRoutine(SetNewPosition(whole, p));
                return;
            }
            // The cell shows ahead of the tilted camera: its x, and 2 before its standing point's z.
            var point = new Vector3(
                Math.Clamp(target.x - 0.5f, minXaxis, maxXaxis),
                Math.Clamp(p.Y, minScale, maxScale),
                Math.Clamp(target.z - 1.5f, minZaxis, maxZaxis));
            // A newer glide writes the camera after the older one every frame; the older one is only wasted work.
            glide?.Stop();
            glide = StartRoutine(SetNewPosition(point, p));
        }

        /// <summary>Covers a share of the remaining distance per frame until within the stop distance.</summary>
        public IEnumerator SetNewPosition(Vector3 targetPos, Vector3 smoothPos)
        {
            var rt = cameraRT ??= Transform;
            while (Vector3.Distance(smoothPos, targetPos) > glideStopDistance)
            {
                smoothPos += glideShare * (targetPos - smoothPos);
                rt.Position = smoothPos;
                yield return null;
            }
        }
    }
}
