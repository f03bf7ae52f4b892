using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mazelight.Engine;

/// <summary>
/// The running game: scenes, objects, the frame loop's order of calls and everything the hosts feed
/// (time, input, screen size). One world is current at a time; hosts and tests make it.
///
/// One frame: scene loads asked for on an earlier frame, input and interface presses, start steps,
/// per-frame calls, routines, late per-frame calls, then destruction. What is destroyed during the
/// frame goes at its end, so loops over objects never see a list change under them.
/// </summary>
public sealed class World
{
    static World? current;

    readonly Dictionary<string, Action<World>> sceneBuilders = new();
    readonly List<SceneObject> buildBatch = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component?> updaters = new();
    readonly List<Component?> lateUpdaters = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<(double time, SceneObject obj)> delayedDestroys = new();
    readonly List<SceneLoad> pendingLoads = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    static readonly ConcurrentDictionary<Type, Hooks> overrides = new();
    readonly Stack<List<SceneObject>> spareBatches = new();
    int buildDepth;
    int updaterHoles;
    int lateHoles;
    Scene? buildingScene;

    public World()
    {
        Clock = new GameClock();
        Routines = new RoutineRunner(this);
        Input = new InputState();
        Physics = new Physics();
        Interface = new InterfaceEvents(this);
        Focus = new KeyboardFocus(this);
        Kept = new Scene("KeptAcrossScenes");
        current = this;
    }

    public static World Current => current ?? throw new InvalidOperationException("No world is running.");
    public static bool HasCurrent => current != null;

    public GameClock Clock { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; }
    public Physics Physics { get; }
    public InterfaceEvents Interface { get; }

    /// <summary>The keyboard's work on the front panel: focus, Enter, Space and Esc.</summary>
    public KeyboardFocus Focus { get; }

    public Scene? ActiveScene { get; private set; }
    public Registry<MeshRenderer> Renderers { get; } = new();
    public Registry<ParticleEffect> Particles { get; } = new();
    public Registry<Canvas> Canvases { get; } = new();
    public Registry<Camera> Cameras { get; } = new();

    /// <summary>Where audio sources play; the host sets the device, tests leave the silent default.</summary>
    public IAudioOutput Audio { get; set; } = SilentAudioOutput.Instance;

    /// <summary>Objects kept across scene changes.</summary>
    public Scene Kept { get; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool HasFocus { get; private set; } = true;
    public Camera? MainCamera { get; internal set; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// While this answers true the host runs frames back to back, <see cref="CatchUpStepSeconds"/> each, drawing one
    /// only now and then so the window stays alive: for play that is being caught up (a match resumed from its journal).
    /// </summary>
    public Func<bool>? CatchUp { get; set; }

    /// <summary>The step of a frame while catching up: as long as the rules stay exact, as short as keeps them so.</summary>
    public float CatchUpStepSeconds { get; set; } = 0.1f;

    public bool IsCatchingUp => CatchUp?.Invoke() == true;

    /// <summary>Runs caught-up frames for at most <paramref name="budget"/> of real time; false once caught up.</summary>
    public bool RunCatchUp(TimeSpan budget)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (IsCatchingUp)
        {
            Tick(CatchUpStepSeconds);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= budget) return IsCatchingUp;
        }
        return false;
    }

    internal Scene? SceneForNewObjects => buildingScene ?? ActiveScene ?? Kept;

    public void Quit() => QuitRequested = true;

    // ---- scenes ----

    public void RegisterScene(string name, Action<World> builder) => sceneBuilders[name] = builder;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>A scene load has been asked for and not yet happened.</summary>
    public bool HasPendingLoad => pendingLoads.Count > 0;

    /// <summary>Starts loading a scene; it replaces the current one at the start of a later frame.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        var op = new SceneLoad(name);
        pendingLoads.Add(op);
        return op;
    }

    /// <summary>Replaces the current scene at once (used by hosts for the first scene and by tests).</summary>
    // A few calls a scene over thousands of objects: optimised from the first call, not after dozens of scenes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        if (ActiveScene != null)
        {
            var old = ActiveScene;
            old.Unloading = true;
            for (var i = old.Roots.Count - 1; i >= 0; i--) DestroyNow(old.Roots[i]);
            old.ClearRoots();
        }
        var scene = new Scene(name);
        ActiveScene = scene;
        buildingScene = scene;
        BeginBuild();
        try
        {
            builder(this);
        }
        finally
        {
            buildingScene = null;
            EndBuild();
        }
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene changes.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null, true);
        if (o.Scene == Kept) return;
        o.Scene?.RemoveRoot(o);
        o.SetSceneRecursive(Kept);
        Kept.AddRoot(o);
    }

    /// <summary>The first active object of that name: in the current scene, then among the kept ones.</summary>
    public SceneObject? Find(string name) => ActiveScene?.Find(name) ?? Kept.Find(name);

    /// <summary>The first active component of a kind in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in LoadedScenes())
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                var c = scene.Roots[i].GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in LoadedScenes())
            for (var i = 0; i < scene.Roots.Count; i++)
                list.AddRange(scene.Roots[i].GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public IEnumerable<Scene> LoadedScenes()
    {
        if (ActiveScene != null) yield return ActiveScene;
        yield return Kept;
    }

    // ---- templates ----

    /// <summary>Makes a fresh object tree from a template, wakes its components at once and places it.</summary>
    // Called for each of a board's tens of thousands of objects: optimised from the first scene, not after it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent != null) root.SetParent(parent);
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent != null) root.SetParent(parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    void BeginBuild() => buildDepth++;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Copy first: waking may make more objects, which then wake at once. The copies are kept for the
        // next build, so copying a template does not leave an array behind.
        var batch = spareBatches.Count > 0 ? spareBatches.Pop() : new List<SceneObject>();
        batch.AddRange(buildBatch);
        buildBatch.Clear();
        foreach (var o in batch) o.InBuild = false;
        foreach (var o in batch)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            for (var i = 0; i < o.ComponentCount; i++)
                if (!o.ComponentAt(i).Awakened && !o.ComponentAt(i).Destroyed) Wake(o.ComponentAt(i));
        }
        batch.Clear();
        if (batch.Capacity <= 4096) spareBatches.Push(batch);
    }

    // ---- lifecycle ----

    internal void OnObjectCreated(SceneObject o)
    {
        if (buildDepth > 0)
        {
            o.InBuild = true;
            buildBatch.Add(o);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var o = c.Owner;
        if (o.InBuild || !o.ActiveInHierarchy) return;
        Wake(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Wake(Component c)
    {
        var hooks = HooksOf(c.GetType());
        c.Hooks = hooks;
        c.Owner.GatherHooks();
        c.Awakened = true;
        if ((hooks & Hooks.Awake) != 0) Call(c, static x => x.Awake(), "Awake");
        if (c.Destroyed) return;
        var update = (hooks & Hooks.Update) != 0;
        var late = (hooks & Hooks.LateUpdate) != 0;
        // With no start step and no per-frame call, being started changes nothing: such a component
        // (most of a big scene: layouts, pictures, data) skips the start pass.
        c.NeedsStartPass = (hooks & (Hooks.Start | Hooks.Update | Hooks.LateUpdate)) != 0;
        if (update)
        {
            c.UpdateSlot = updaters.Count;
            updaters.Add(c);
        }
        if (late)
        {
            c.LateUpdateSlot = lateUpdaters.Count;
            lateUpdaters.Add(c);
        }
        if (c.Enabled && c.Owner.ActiveInHierarchy) Enable(c);
    }

    // The kinds seen lately, by the type's hash: a board wakes the same five kinds ten thousand times over.
    readonly (Type? type, Hooks hooks)[] recentHooks = new (Type?, Hooks)[64];

    Hooks HooksOf(Type t)
    {
        ref var slot = ref recentHooks[RuntimeHelpers.GetHashCode(t) & (recentHooks.Length - 1)];
        if (ReferenceEquals(slot.type, t)) return slot.hooks;
        var hooks = overrides.GetOrAdd(t, static k => FindHooks(k));
        slot = (t, hooks);
        return hooks;
    }

    // Which of the engine's calls a kind of component answers: a board's tens of thousands of layouts and
    // pictures answer few, and building or tearing one down skips the rest.
    static Hooks FindHooks(Type t)
    {
        var hooks = Hooks.None;
        if (Overrides(t, "Awake")) hooks |= Hooks.Awake;
        if (Overrides(t, "OnEnable")) hooks |= Hooks.OnEnable;
        if (Overrides(t, "Start")) hooks |= Hooks.Start;
        if (Overrides(t, "Update")) hooks |= Hooks.Update;
        if (Overrides(t, "LateUpdate")) hooks |= Hooks.LateUpdate;
        if (Overrides(t, "OnDisable")) hooks |= Hooks.OnDisable;
        if (Overrides(t, "OnDestroy")) hooks |= Hooks.OnDestroy;
        return hooks;
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Enable(Component c)
    {
        c.EnableCalled = true;
        if ((c.Hooks & Hooks.OnEnable) != 0) Call(c, static x => x.OnEnable(), "OnEnable");
        if (c.Started) return;
        if (c.NeedsStartPass) pendingStart.Add(c);
        else c.Started = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Disable(Component c)
    {
        c.EnableCalled = false;
        if ((c.Hooks & Hooks.OnDisable) != 0) Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnObjectActivated(SceneObject o)
    {
        if (o.InBuild) return;
        for (var i = 0; i < o.ComponentCount; i++)
        {
            var c = o.ComponentAt(i);
            if (c.Destroyed) continue;
            if (!c.Awakened) Wake(c);
            else if (c.Enabled && !c.EnableCalled) Enable(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        Routines.StopAllOf(o);
        for (var i = 0; i < o.ComponentCount; i++)
            if (o.ComponentAt(i).EnableCalled) Disable(o.ComponentAt(i));
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awakened || !c.Owner.ActiveInHierarchy || c.Destroyed) return;
        if (c.Enabled && !c.EnableCalled) Enable(c);
        else if (!c.Enabled && c.EnableCalled) Disable(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{what} of {c.GetType().Name} on '{c.OwnerOrNull?.Name}' failed: {e}");
        }
    }

    // ---- destruction ----

    public void Destroy(SceneObject o, float delaySeconds = 0f)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((Clock.Time + delaySeconds, o));
            return;
        }
        o.DestroyQueued = true;
        destroyQueue.Add(o);
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnableCalled) Disable(c);
        if (c.Awakened && (c.Hooks & Hooks.OnDestroy) != 0) Call(c, static x => x.OnDestroy(), "OnDestroy");
        Forget(c);
        c.Owner.RemoveComponent(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Forget(Component c)
    {
        c.Destroyed = true;
        c.EnableCalled = false;
        Routines.StopAll(c);
        if (c.UpdateSlot >= 0)
        {
            updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            updaterHoles++;
        }
        if (c.LateUpdateSlot >= 0)
        {
            lateUpdaters[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            lateHoles++;
        }
        // Left in the start list on purpose: the start pass skips destroyed components, and removing
        // here would make tearing down a big scene quadratic.
    }

    /// <summary>Destroys an object and its subtree at once; game code uses <see cref="Destroy"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.ActiveInHierarchy) NotifyDisable(o);
        NotifyDestroy(o);
        o.DetachForDestroy();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void NotifyDisable(SceneObject o)
    {
        // An object none of whose components answers OnDisable has nothing to call: its components' flags are
        // cleared as they are destroyed, right after, so a scene's teardown need not read them twice.
        if ((o.ComponentHooks & Hooks.OnDisable) != 0)
            for (var i = 0; i < o.ComponentCount; i++)
                if (o.ComponentAt(i).EnableCalled) Disable(o.ComponentAt(i));
        // Last child first, as the destroy calls go: a board's canvases and renderers then leave the world's sets
        // from their ends, with nothing to move into their places.
        var kids = o.ChildList;
        for (var i = kids.Count - 1; i >= 0; i--) NotifyDisable(kids[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void NotifyDestroy(SceneObject o)
    {
        var kids = o.ChildList;
        for (var i = kids.Count - 1; i >= 0; i--) NotifyDestroy(kids[i]);
        for (var i = 0; i < o.ComponentCount; i++)
        {
            var c = o.ComponentAt(i);
            if (c.Destroyed) continue;
            if (c.Awakened && (c.Hooks & Hooks.OnDestroy) != 0) Call(c, static x => x.OnDestroy(), "OnDestroy");
            Forget(c);
        }
        o.IsDestroyed = true;
    }

    // ---- the frame ----

    /// <summary>Runs work on the main thread at the start of the next frame (for callbacks of other threads).</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        foreach (var scene in LoadedScenes().ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>())
                {
                    if (!c.Awakened || c.Destroyed) continue;
                    Call(c, x => x.OnApplicationFocus(focused), "OnApplicationFocus");
                    Call(c, x => x.OnApplicationPause(!focused), "OnApplicationPause");
                }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        current = this;
        Clock.Advance(deltaSeconds);
        ApplySceneLoads();
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Posted work failed: {e}"); }
        }
        Interface.ProcessPointer();
        Focus.Process();
        RunStarts();
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (c == null || !c.Started || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"Update of {c.GetType().Name} on '{c.Owner.Name}' failed: {e}"); }
        }
        RunStarts();
        Routines.Tick();
        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c == null || !c.Started || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Error($"LateUpdate of {c.GetType().Name} on '{c.Owner.Name}' failed: {e}"); }
        }
        ApplyDestroys();
        Input.EndFrame();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Started || c.Destroyed || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
        pendingStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    void ApplySceneLoads()
    {
        // A load asked for during the last frame happens now; one per frame, in the order asked.
        if (pendingLoads.Count == 0) return;
        var op = pendingLoads[0];
        pendingLoads.RemoveAt(0);
        LoadSceneNow(op.SceneName);
        op.Complete();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ApplyDestroys()
    {
        if (delayedDestroys.Count > 0)
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
                if (delayedDestroys[i].time <= Clock.Time + 1e-6)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    Destroy(o);
                }
        if (destroyQueue.Count > 0)
        {
            for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (updaterHoles > 64 && updaterHoles > updaters.Count / 4) Compact(updaters, ref updaterHoles, false);
        if (lateHoles > 64 && lateHoles > lateUpdaters.Count / 4) Compact(lateUpdaters, ref lateHoles, true);
    }

    static void Compact(List<Component?> list, ref int holes, bool late)
    {
        list.RemoveAll(static c => c == null);
        for (var i = 0; i < list.Count; i++)
            if (late) list[i]!.LateUpdateSlot = i;
            else list[i]!.UpdateSlot = i;
        holes = 0;
    }
}
