namespace Engine;

/// <summary>
/// The deterministic headless host: owns the scenes, the clocks, routines and timed calls, the
/// modules (input, physics, animation, rendering, scenes) and the frame loop. One host runs at a
/// time and is reachable as <see cref="Current"/>.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private static EngineHost? s_current;
    private static readonly Comparison<Behaviour> s_startOrder = PassList.Compare;
    private const int QueueRoom = 256;

    private readonly List<Scene> m_scenes = new();
    private readonly Scene m_keptScene;
    private readonly List<EngineModule> m_modules = new();
    // The modules that take each frame step, in the order they were added: most modules take only a
    // few of the steps, and the frame calls no module for a step it does not take.
    private readonly List<EngineModule> m_frameBeginModules = new();
    private readonly List<EngineModule> m_fixedStepModules = new();
    private readonly List<EngineModule> m_animateModules = new();
    private readonly List<EngineModule> m_renderModules = new();
    private readonly List<EngineModule> m_guiBeginModules = new();
    private readonly List<EngineModule> m_frameEndModules = new();
    private readonly PassList m_update = new();
    private readonly PassList m_lateUpdate = new();
    private readonly PassList m_fixedUpdate = new();
    private readonly PassList m_gui = new();
    private readonly PassList m_guides = new();
    // The queues start with room for a wave's worth of objects, so a level's busiest frame (units
    // starting, a volley going) grows none of them in the middle of the play.
    private readonly List<Behaviour> m_startQueue = new(QueueRoom);
    private readonly List<Behaviour> m_started = new(QueueRoom);
    private readonly List<EngineObject> m_destroyQueue = new(QueueRoom);
    private readonly List<(EngineObject Target, double Due)> m_delayedDestroys = new(QueueRoom);
    private readonly List<Component> m_pendingActivation = new(QueueRoom);
    private readonly List<Behaviour> m_pauseListeners = new();
    private int m_buildDepth;
    private int m_nextSceneHandle = 1;
    private double m_fixedAccumulator;
    private bool m_disposed;

    public EngineHost(HostSettings? settings = null)
    {
        if (s_current is not null && !s_current.m_disposed)
            throw new InvalidOperationException("An engine host is already running; dispose it first.");
        Settings = settings ?? new HostSettings();
        s_current = this;
        Clock = new Clock { FixedDeltaTime = Settings.FixedStep };
        FrameStep = Settings.FrameStep;
        Rand.InitState(Settings.RandomSeed);
        Volatile.Write(ref Log.CurrentFrame, 0);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        var first = new Scene(Settings.FirstSceneName, -1, m_nextSceneHandle++);
        m_scenes.Add(first);
        ActiveScene = first;
        m_keptScene = new Scene("KeptAcrossLoads", -1, m_nextSceneHandle++) { IsKeptScene = true };
        try
        {
            AddStandardModules();
        }
        catch
        {
            // A host that failed to start must not block the next one.
            Dispose();
            throw;
        }
    }

    /// <summary>The running host, if any.</summary>
    public static EngineHost? Current => s_current;

    internal static EngineHost Require() =>
        s_current ?? throw new InvalidOperationException("No engine host is running.");

    public HostSettings Settings { get; }

    public Clock Clock { get; }

    /// <summary>Unscaled length of one frame in seconds (1/60 by default).</summary>
    public float FrameStep { get; set; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>Open scenes in the order they were opened (the scene of kept objects not included).</summary>
    public IReadOnlyList<Scene> OpenScenes => m_scenes;

    /// <summary>The run-long scene of objects kept across loads.</summary>
    public Scene KeptScene => m_keptScene;

    public bool IsQuitRequested { get; private set; }

    /// <summary>Set once the requested quit took effect at the end of a frame.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Live routines (for diagnostics and tests).</summary>
    public int RoutineCount => Routines.Count;

    // Modules.

    public T AddModule<T>(T module) where T : EngineModule
    {
        module.Host = this;
        m_modules.Add(module);
        int steps = EngineModule.StepsOf(module.GetType());
        if ((steps & EngineModule.FrameBeginStep) != 0)
            m_frameBeginModules.Add(module);
        if ((steps & EngineModule.FixedStep) != 0)
            m_fixedStepModules.Add(module);
        if ((steps & EngineModule.AnimateStep) != 0)
            m_animateModules.Add(module);
        if ((steps & EngineModule.RenderStep) != 0)
            m_renderModules.Add(module);
        if ((steps & EngineModule.GuiBeginStep) != 0)
            m_guiBeginModules.Add(module);
        if ((steps & EngineModule.FrameEndStep) != 0)
            m_frameEndModules.Add(module);
        return module;
    }

    public T? GetModule<T>() where T : EngineModule
    {
        var list = m_modules;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t)
                return t;
        }
        return null;
    }

    public T RequireModule<T>() where T : EngineModule =>
        GetModule<T>() ?? throw new InvalidOperationException("The host has no " + typeof(T).Name + ".");

    // The frame.

    /// <summary>Runs one frame: every pass in its fixed order.</summary>
    public void RunFrame()
    {
        ThrowIfDisposed();
        var clock = Clock;
        clock.FrameCount++;
        // A plain write a line told on another thread reads whole: no locked exchange in every frame.
        Volatile.Write(ref Log.CurrentFrame, clock.FrameCount);
        clock.m_unscaledDeltaTime = FrameStep;
        clock.m_deltaTime = FrameStep * clock.TimeScale;
        clock.m_time += clock.m_deltaTime;
        clock.AdvanceSmoothStep();
        clock.m_unscaledTime += FrameStep;
        clock.m_realtime += FrameStep;

        var modules = m_frameBeginModules;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnFrameBegin();

        StartPass();

        m_fixedAccumulator += clock.m_deltaTime;
        double fixedStep = clock.FixedDeltaTime;
        while (m_fixedAccumulator >= fixedStep - 1e-7)
        {
            m_fixedAccumulator -= fixedStep;
            clock.m_fixedTime += fixedStep;
            clock.m_inFixedStep = true;
            try
            {
                RunPass<FixedStep>(m_fixedUpdate);
                modules = m_fixedStepModules;
                for (int i = 0; i < modules.Count; i++)
                    modules[i].OnFixedStep();
                Routines.ResumeFixedStep();
            }
            finally
            {
                clock.m_inFixedStep = false;
            }
        }

        RunPass<UpdateStep>(m_update);
        Routines.ResumeFrame();
        Invokes.Run();
        RunDelayedDestroys();
        modules = m_animateModules;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnAnimate();
        RunPass<LateUpdateStep>(m_lateUpdate);
        modules = m_renderModules;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnRender();
        modules = m_guiBeginModules;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnGuiBegin();
        RunPass<GuiStep>(m_gui);

        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        m_update.Compact();
        m_lateUpdate.Compact();
        m_fixedUpdate.Compact();
        m_gui.Compact();
        m_guides.Compact();
        Routines.Compact();
        Invokes.Compact();
        modules = m_frameEndModules;
        for (int i = 0; i < modules.Count; i++)
            modules[i].OnFrameEnd();
        if (IsQuitRequested && !IsQuitting)
            ApplyQuit();
    }

    /// <summary>Runs frames; stops early when the application quits. Returns the frames run.</summary>
    public int RunFrames(int count)
    {
        int run = 0;
        for (; run < count && !IsQuitting; run++)
            RunFrame();
        return run;
    }

    /// <summary>Runs frames until the predicate holds; fails loudly past the frame cap.</summary>
    public int RunUntil(Func<bool> predicate, int maxFrames = 10_000)
    {
        int run = 0;
        while (!predicate())
        {
            if (run >= maxFrames)
                throw new TimeoutException("Condition not met within " + maxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames.");
            if (IsQuitting)
                throw new InvalidOperationException("The application quit before the condition was met.");
            RunFrame();
            run++;
        }
        return run;
    }

    /// <summary>Runs frames for a span of unscaled seconds.</summary>
    public int RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    // The step a behaviour pass calls, as a type each pass is compiled for: no choice among the
    // steps for every behaviour it reaches.
    private interface IPassStep
    {
        static abstract void Call(Behaviour b);
    }

    private readonly struct UpdateStep : IPassStep
    {
        public static void Call(Behaviour b) => b.CallUpdate();
    }

    private readonly struct LateUpdateStep : IPassStep
    {
        public static void Call(Behaviour b) => b.CallLateUpdate();
    }

    private readonly struct FixedStep : IPassStep
    {
        public static void Call(Behaviour b) => b.CallFixedUpdate();
    }

    private readonly struct GuiStep : IPassStep
    {
        public static void Call(Behaviour b) => b.CallGui();
    }

    private static void RunPass<TStep>(PassList list) where TStep : struct, IPassStep
    {
        int n = list.Count;
        for (int i = 0; i < n;)
            i = StepFrom<TStep>(list, i, n);
    }

    /// <summary>
    /// Steps the pass's behaviours from <paramref name="from"/> on; a step that throws is told and the
    /// index after it returned, so the handler is entered once per failure, not once per behaviour.
    /// </summary>
    private static int StepFrom<TStep>(PassList list, int from, int n) where TStep : struct, IPassStep
    {
        int i = from;
        // Only a step's own exception is caught: a failed check of whether one steps fails the frame.
        bool stepping = false;
        try
        {
            for (; i < n; i++)
            {
                if (!list.CanStep(i))
                    continue;
                stepping = true;
                TStep.Call(list[i]);
                stepping = false;
            }
        }
        catch (Exception ex) when (stepping)
        {
            Log.Exception(ex);
            return i + 1;
        }
        return n;
    }

    internal void QueueStart(Behaviour b)
    {
        b.m_startQueued = true;
        m_startQueue.Add(b);
    }

    private void StartPass()
    {
        var queue = m_startQueue;
        int n = queue.Count;
        if (n == 0)
            return;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queue)[..n].Sort(s_startOrder);
        for (int i = 0; i < n; i++)
        {
            var b = queue[i];
            b.m_startQueued = false;
            if (b.m_started || !b.IsActiveAndEnabled)
                continue;
            try
            {
                b.EngineStart();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            m_started.Add(b);
        }
        queue.RemoveRange(0, n);
        for (int i = 0; i < m_started.Count; i++)
            JoinPasses(m_started[i]);
        m_started.Clear();
    }

    private void JoinPasses(Behaviour b)
    {
        var info = b.m_typeInfo;
        if (info.HasUpdate) m_update.Add(b);
        if (info.HasLateUpdate) m_lateUpdate.Add(b);
        if (info.HasFixedUpdate) m_fixedUpdate.Add(b);
        if (info.HasGui) m_gui.Add(b);
        if (info.HasGuides) m_guides.Add(b);
    }

    /// <summary>The guide step of every behaviour that has one, the selected object's with its selected guides.</summary>
    internal void RunGuidePass(SceneObject? selected)
    {
        int n = m_guides.Count;
        for (int i = 0; i < n; i++)
        {
            if (!m_guides.CanStep(i))
                continue;
            var b = m_guides[i];
            try
            {
                b.CallDrawGuides(ReferenceEquals(b.SceneObject, selected));
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // Creation, activation and the building scope.

    /// <summary>
    /// Opens a building scope: objects and components made inside it run their creation and enable
    /// steps together when the outermost scope closes (a scene's builder sets designer values first).
    /// </summary>
    public BuildScope Build() => new(this);

    internal void BeginBuild() => m_buildDepth++;

    internal void EndBuild()
    {
        if (m_buildDepth <= 0)
        {
            Log.Error("A building scope was closed more often than it was opened.");
            return;
        }
        if (--m_buildDepth > 0)
            return;
        if (m_pendingActivation.Count == 0)
            return;
        var batch = RentBuffer();
        batch.AddRange(m_pendingActivation);
        m_pendingActivation.Clear();
        RunActivation(batch);
        ReturnBuffer(batch);
    }

    internal void OnObjectCreated(SceneObject so)
    {
    }

    internal void OnComponentAdded(Component c)
    {
        var so = c.SceneObject;
        if (!so.m_activeInHierarchy)
            return;
        if (m_buildDepth > 0)
        {
            m_pendingActivation.Add(c);
            return;
        }
        var batch = RentBuffer();
        batch.Add(c);
        RunActivation(batch);
        ReturnBuffer(batch);
    }

    private static bool ComputeActive(SceneObject so)
    {
        if (!so.m_activeSelf || so.m_template || so.m_scene is null)
            return false;
        var parent = so.Transform.m_parent;
        return parent is null || parent.SceneObject.m_activeInHierarchy;
    }

    /// <summary>Brings an object's subtree up to date after its activation or parent changed.</summary>
    internal void RefreshActivation(SceneObject so)
    {
        bool now = ComputeActive(so);
        if (now == so.m_activeInHierarchy)
            return;
        var batch = RentBuffer();
        SetActiveFlags(so, now, batch);
        if (now)
        {
            if (m_buildDepth > 0)
                m_pendingActivation.AddRange(batch);
            else
                RunActivation(batch);
        }
        else
            RunDeactivation(batch);
        ReturnBuffer(batch);
    }

    internal void SetActiveSubtree(SceneObject so, bool value)
    {
        BeginBuild();
        try
        {
            SetSelfRecursive(so, value);
        }
        finally
        {
            EndBuild();
        }
    }

    private void SetSelfRecursive(SceneObject so, bool value)
    {
        so.SetActive(value);
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            SetSelfRecursive(children[i].SceneObject, value);
    }

    /// <summary>Sets the cached flag over the subtree, collecting the components whose object changed.</summary>
    private static void SetActiveFlags(SceneObject so, bool active, List<Component> changed)
    {
        bool target = active && ComputeActive(so);
        if (so.m_activeInHierarchy == target)
            return;
        so.m_activeInHierarchy = target;
        EngineObject.LifeChanged();
        var comps = so.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Transform)
                changed.Add(comps[i]);
            // The switch-off stops an awoken behaviour's routines at once; a look catches those of one not awoken yet.
            if (!target && comps[i] is Behaviour { m_awoken: false } b)
                b.RoutineOwnerChanged();
        }
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            SetActiveFlags(children[i].SceneObject, target, changed);
    }

    /// <summary>Creation and enable steps, by execution order and then by the order collected.</summary>
    private void RunActivation(List<Component> batch)
    {
        if (batch.Count > 1)
            StableSortByOrder(batch);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.IsGoneOrGoing)
                continue;
            var so = c.SceneObject;
            if (!so.m_activeInHierarchy)
                continue;
            try
            {
                if (!c.m_awoken)
                {
                    c.EngineAwake();
                    if (c is Behaviour { m_typeInfo.HasApplicationPause: true } pb)
                        m_pauseListeners.Add(pb);
                }
                if (so.m_activeInHierarchy && !c.IsGoneOrGoing && (c is not Behaviour b || b.Enabled))
                    c.EngineEnable();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void RunDeactivation(List<Component> batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.IsDestroyed || !c.m_awoken)
                continue;
            try
            {
                c.EngineDisable();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (c is Behaviour b)
                StopOwned(b);
        }
    }

    private void StopOwned(Behaviour b)
    {
        if (b.m_routineCount > 0)
            Routines.StopAll(b);
        if (b.m_invokeCount > 0)
            Invokes.Cancel(b, null);
    }

    private static void StableSortByOrder(List<Component> batch)
    {
        bool any = false;
        for (int i = 0; i < batch.Count && !any; i++)
            any = batch[i].m_typeInfo.ExecutionOrder != 0;
        if (!any)
            return;
        // Insertion sort keeps the collected order among equal execution orders.
        for (int i = 1; i < batch.Count; i++)
        {
            var item = batch[i];
            int key = item.m_typeInfo.ExecutionOrder;
            int j = i - 1;
            while (j >= 0 && batch[j].m_typeInfo.ExecutionOrder > key)
            {
                batch[j + 1] = batch[j];
                j--;
            }
            batch[j + 1] = item;
        }
    }

    private static List<Component> RentBuffer() => ListPool<Component>.Rent();

    private static void ReturnBuffer(List<Component> buffer) => ListPool<Component>.Return(buffer);

    // Scenes.

    /// <summary>Opens a new, empty scene (the scene catalogue fills it).</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var scene = new Scene(name, buildIndex, m_nextSceneHandle++);
        m_scenes.Add(scene);
        return scene;
    }

    /// <summary>Destroys every object of a scene now (disable, then destroy steps) and closes it.</summary>
    public void CloseScene(Scene scene)
    {
        if (scene.IsKeptScene)
            throw new InvalidOperationException("The scene of kept objects cannot be closed.");
        // Destroy steps may make objects in this scene (a wreck leaving smoke): they go with it.
        for (int round = 0; scene.m_roots.Count > 0; round++)
        {
            if (round == 64)
            {
                Log.Error("Scene '" + scene.Name + "' kept making objects while it closed; " +
                    scene.m_roots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " were left.");
                break;
            }
            foreach (var r in scene.m_roots.ToArray())
                DestroyNow(r);
        }
        scene.IsLoaded = false;
        m_scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = m_scenes.Count > 0 ? m_scenes[0] : CreateScene(Settings.FirstSceneName);
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (root.m_template || ReferenceEquals(root.m_scene, m_keptScene))
            return;
        if (root.Transform.m_parent is not null)
        {
            Log.Warning("Only root objects are kept across loads: '" + root.Name + "'.");
            return;
        }
        root.m_scene?.RemoveRoot(root);
        MoveSubtree(root, m_keptScene, false);
        m_keptScene.AddRoot(root);
    }

    internal void MoveToScene(SceneObject root, Scene scene)
    {
        MoveSubtree(root, scene, false);
        scene.AddRoot(root);
    }

    /// <summary>Moves every object of a subtree into a scene (none and template for templates).</summary>
    internal void MoveSubtree(SceneObject so, Scene? scene, bool template)
    {
        if (!ReferenceEquals(so.m_scene, scene))
        {
            so.m_scene?.RemoveObject(so);
            so.m_scene = scene;
            scene?.AddObject(so);
        }
        so.m_template = template;
        var children = so.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            MoveSubtree(children[i].SceneObject, scene, template);
    }

    /// <summary>The open scenes in opening order, then the scene of kept objects (a walk that allocates nothing).</summary>
    private ListedSceneWalk ListedScenes() => new(this);

    private readonly struct ListedSceneWalk(EngineHost host)
    {
        public Enumerator GetEnumerator() => new(host);

        public struct Enumerator(EngineHost host)
        {
            private int m_index = -1;

            public readonly Scene Current => m_index < host.m_scenes.Count ? host.m_scenes[m_index] : host.m_keptScene;

            public bool MoveNext() => ++m_index <= host.m_scenes.Count;
        }
    }

    // Queries.

    internal SceneObject? FindObject(string name)
    {
        // A leading "/" names a root object: "/a" is the root "a", "/a/b" the same as "a/b".
        bool rooted = name.Length > 0 && name[0] == '/';
        var path = rooted ? name.AsSpan(1) : name.AsSpan();
        int slash = path.IndexOf('/');
        if (slash >= 0 || rooted)
        {
            var rootName = slash >= 0 ? path[..slash] : path;
            var rest = slash >= 0 ? path[(slash + 1)..] : ReadOnlySpan<char>.Empty;
            foreach (var scene in ListedScenes())
            {
                foreach (var root in scene.m_roots)
                {
                    if (root.m_activeInHierarchy && !root.IsGoneOrGoing && rootName.SequenceEqual(root.Name)
                        && root.Transform.FindPath(rest) is { } t && t.SceneObject.m_activeInHierarchy)
                        return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects)
            {
                if (so.m_activeInHierarchy && !so.IsGoneOrGoing && so.Name == name)
                    return so;
            }
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects)
            {
                if (so.m_activeInHierarchy && !so.IsGoneOrGoing && so.CompareTag(tag))
                    return so;
            }
        }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        FindAllWithTag(tag, result);
        return result.ToArray();
    }

    internal int FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects)
            {
                if (so.m_activeInHierarchy && !so.IsGoneOrGoing && so.CompareTag(tag))
                    into.Add(so);
            }
        }
        return into.Count;
    }

    internal T? FindFirstComponent<T>(bool includeInactive) where T : Component
    {
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects)
            {
                if (so.IsGoneOrGoing || (!includeInactive && !so.m_activeInHierarchy))
                    continue;
                foreach (var c in so.m_components)
                {
                    if (c is T t && !c.IsGoneOrGoing && (includeInactive || c is not Behaviour b || b.Enabled))
                        return t;
                }
            }
        }
        return null;
    }

    internal List<T> FindAllComponents<T>(bool includeInactive) where T : Component
    {
        var result = new List<T>();
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects)
            {
                if (so.IsGoneOrGoing || (!includeInactive && !so.m_activeInHierarchy))
                    continue;
                foreach (var c in so.m_components)
                {
                    if (c is T t && !c.IsGoneOrGoing && (includeInactive || c is not Behaviour b || b.Enabled))
                        result.Add(t);
                }
            }
        }
        return result;
    }

    /// <summary>Every live object of every open scene and the kept scene, in listing order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects.ToArray())
            {
                if (!so.IsDestroyed)
                    yield return so;
            }
        }
    }

    // Destroying.

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            m_delayedDestroys.Add((obj, Clock.m_time + delay));
            return;
        }
        // One that goes only with its parent is asked for itself too: taken off the parent, it still goes.
        if (obj.IsDestroyed || (obj.IsDestroyPending && IsQueued(obj)))
            return;
        switch (obj)
        {
            case Transform t:
                Log.Error("A transform cannot be destroyed; destroy its object '" + t.SceneObject.Name + "' instead.");
                return;
            case SceneObject so:
                MarkPending(so);
                break;
            default:
                obj.IsDestroyPending = true;
                break;
        }
        m_destroyQueue.Add(obj);
    }

    private bool IsQueued(EngineObject obj)
    {
        var queue = m_destroyQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            if (ReferenceEquals(queue[i], obj))
                return true;
        }
        return false;
    }

    /// <summary>
    /// An object that was to go with its parent was moved elsewhere: it and what is below it stay,
    /// except what was destroyed itself, now hangs under something to be destroyed, or was moved by a
    /// destroy step of the destroy that takes it.
    /// </summary>
    internal void RefreshPending(SceneObject so)
    {
        if (!so.IsDestroyPending || so.IsDestroyed)
            return;
        var parent = so.Transform.m_parent;
        if (parent is not null && parent.SceneObject.IsDestroyPending)
            return;
        ClearInheritedPending(so);
    }

    private void ClearInheritedPending(SceneObject so)
    {
        if (so.m_destroying || IsQueued(so))
            return;
        so.IsDestroyPending = false;
        foreach (var c in so.m_components)
        {
            if (!c.IsDestroyed && !IsQueued(c))
                c.IsDestroyPending = false;
        }
        foreach (var child in so.Transform.m_children)
            ClearInheritedPending(child.SceneObject);
    }

    private static void MarkPending(SceneObject so)
    {
        so.IsDestroyPending = true;
        foreach (var c in so.m_components)
            c.IsDestroyPending = true;
        foreach (var child in so.Transform.m_children)
            MarkPending(child.SceneObject);
    }

    private void RunDelayedDestroys()
    {
        if (m_delayedDestroys.Count == 0)
            return;
        double now = Clock.m_time;
        var list = m_delayedDestroys;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var (target, due) = list[i];
            // One destroyed already (a bullet that hit before its time ran out) is let go at once.
            if (target.IsDestroyed)
                continue;
            if (now >= due - 1e-9)
                Destroy(target, 0f);
            else
                list[kept++] = list[i];
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void ProcessDestroys()
    {
        // Destroy steps may destroy more: those join the queue and come in a later round.
        var queue = m_destroyQueue;
        int done = 0;
        for (int round = 0; done < queue.Count && round < 64; round++)
        {
            for (int end = queue.Count; done < end; done++)
                DestroyNow(queue[done]);
        }
        queue.RemoveRange(0, done);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        switch (obj)
        {
            case Transform t:
                Log.Error("A transform cannot be destroyed; destroy its object '" + t.SceneObject.Name + "' instead.");
                return;
            case SceneObject so:
                DestroyObject(so);
                return;
            case Component c:
                DestroyComponent(c);
                return;
            default:
                obj.IsDestroyed = true;
                obj.IsDestroyPending = false;
                obj.OnAssetDestroyed();
                return;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        MarkPending(so);
        var all = RentBuffer();
        var objects = ListPool<SceneObject>.Rent();
        Collect(so, all, objects);
        RunDeactivation(all);
        foreach (var c in all)
        {
            if (!c.m_awoken || c.IsDestroyed)
                continue;
            try
            {
                c.EngineDestroy();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        var parent = so.Transform.m_parent;
        if (parent is not null)
            parent.m_children.Remove(so.Transform);
        else
            so.m_scene?.RemoveRoot(so);
        for (int i = 1; i < objects.Count; i++)
        {
            // A destroy step may have moved one of them out (children detached as their parent goes):
            // it goes all the same, and leaves no entry where it was put.
            var o = objects[i];
            var at = o.Transform.m_parent;
            if (at is null)
                o.m_scene?.RemoveRoot(o);
            else if (!at.SceneObject.IsGoneOrGoing)
                at.m_children.Remove(o.Transform);
        }
        foreach (var o in objects)
        {
            o.m_scene?.RemoveObject(o);
            o.m_activeInHierarchy = false;
            EngineObject.LifeChanged();
            o.IsDestroyed = true;
            o.IsDestroyPending = false;
            foreach (var c in o.m_components)
            {
                c.IsDestroyed = true;
                c.IsDestroyPending = false;
                if (c is Behaviour b)
                    Forget(b);
            }
        }
        for (int i = 0; i < m_modules.Count; i++)
        {
            foreach (var o in objects)
                m_modules[i].OnObjectDestroyed(o);
        }
        ReturnBuffer(all);
        ListPool<SceneObject>.Return(objects);
    }

    internal void OnSceneBuilt(Scene scene)
    {
        for (int i = 0; i < m_modules.Count; i++)
        {
            try
            {
                m_modules[i].OnSceneBuilt(scene);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static void Collect(SceneObject so, List<Component> components, List<SceneObject> objects)
    {
        so.m_destroying = true;
        objects.Add(so);
        foreach (var c in so.m_components)
        {
            if (c is not Transform)
                components.Add(c);
        }
        foreach (var child in so.Transform.m_children)
            Collect(child.SceneObject, components, objects);
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyPending = true;
        if (c.m_awoken)
        {
            try
            {
                c.EngineDisable();
                if (c is Behaviour b)
                    StopOwned(b);
                c.EngineDestroy();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        var so = c.SceneObject;
        so.m_components.Remove(c);
        so.ComponentsChanged();
        MessageReceivers.Removed(so, c);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        if (c is Behaviour behaviour)
            Forget(behaviour);
    }

    private void Forget(Behaviour b)
    {
        if (b.m_started)
        {
            var info = b.m_typeInfo;
            if (info.HasUpdate) m_update.MarkDirty();
            if (info.HasLateUpdate) m_lateUpdate.MarkDirty();
            if (info.HasFixedUpdate) m_fixedUpdate.MarkDirty();
            if (info.HasGui) m_gui.MarkDirty();
            if (info.HasGuides) m_guides.MarkDirty();
        }
        if (b.m_typeInfo.HasApplicationPause)
            m_pauseListeners.Remove(b);
    }

    // Application notices.

    /// <summary>Tells every behaviour that listens that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (var b in m_pauseListeners.ToArray())
        {
            if (b.IsDestroyed || !b.SceneObject.m_activeInHierarchy)
                continue;
            try
            {
                b.CallApplicationPause(paused);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    public void RequestQuit() => IsQuitRequested = true;

    private void ApplyQuit()
    {
        IsQuitting = true;
        foreach (var so in AllObjects())
        {
            // Only an object with a behaviour that hears the quit takes a copy of its components.
            if (!so.m_activeInHierarchy || !HasApplicationQuit(so))
                continue;
            foreach (var c in so.m_components.ToArray())
            {
                if (c is Behaviour { m_typeInfo.HasApplicationQuit: true } b && b.m_awoken && !b.IsDestroyed)
                {
                    try
                    {
                        b.CallApplicationQuit();
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }
        }
    }

    private static bool HasApplicationQuit(SceneObject so)
    {
        var comps = so.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { m_typeInfo.HasApplicationQuit: true })
                return true;
        }
        return false;
    }

    // Render hooks, called by the render module for each camera.

    internal static void CallPreCull(SceneObject so) => CallHook(so, 0);

    internal static void CallPreRender(SceneObject so) => CallHook(so, 1);

    internal static void CallWillRenderObject(SceneObject so) => CallHook(so, 2);

    internal static void CallPostRender(SceneObject so) => CallHook(so, 3);

    /// <summary>Whether an enabled component of the camera's object has an image pass.</summary>
    internal static bool HasRenderImage(SceneObject so)
    {
        if ((so.RenderHooks & 16) == 0)
            return false;
        var comps = so.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { m_typeInfo.HasRenderImage: true } b && b.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    /// <summary>Runs the image passes in component order, each one's output the next one's input, the last writing <paramref name="target"/>.</summary>
    internal static void CallRenderImage(SceneObject so, RenderTexture source, RenderTexture? target, RenderModule module)
    {
        var passes = ListPool<Component>.Rent();
        try
        {
            var comps = so.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { m_typeInfo.HasRenderImage: true } b && b.IsActiveAndEnabled)
                    passes.Add(b);
            }
            var input = source;
            for (int i = 0; i < passes.Count; i++)
            {
                bool last = i == passes.Count - 1;
                var output = last ? target : module.GetTemporary(source.Width, source.Height, 0, source.Format);
                try
                {
                    ((Behaviour)passes[i]).CallRenderImage(input, output);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                if (!ReferenceEquals(input, source))
                    RenderTexture.ReleaseTemporary(input);
                if (output is not null)
                    input = output;
            }
        }
        finally
        {
            ListPool<Component>.Return(passes);
        }
    }

    private static void CallHook(SceneObject so, int hook)
    {
        // Most objects a camera hook is called on have no component with that step.
        if ((so.RenderHooks & (1 << hook)) == 0)
            return;
        // As they were when the hook began: a step may destroy or add components on the spot, which
        // replaces the object's list and leaves this one as it is.
        var behaviours = so.HookBehaviours(hook);
        for (int i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled)
                continue;
            try
            {
                if (hook == 0) b.CallPreCull();
                else if (hook == 1) b.CallPreRender();
                else if (hook == 2) b.CallWillRenderObject();
                else b.CallPostRender();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_disposed, this);

    /// <summary>Ends the host: modules are told, and the host is no longer current.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        foreach (var m in m_modules)
        {
            try
            {
                m.OnDispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        m_disposed = true;
        // The run is over: its objects read as gone, so statics that outlive the host do not see
        // them as alive in the next one.
        foreach (var scene in ListedScenes())
        {
            foreach (var so in scene.m_objects)
            {
                so.IsDestroyed = true;
                so.m_activeInHierarchy = false;
                EngineObject.LifeChanged();
                foreach (var c in so.m_components)
                    c.IsDestroyed = true;
            }
        }
        if (ReferenceEquals(s_current, this))
            s_current = null;
    }
}

/// <summary>A building scope (see <see cref="EngineHost.Build"/>).</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly EngineHost m_host;

    internal BuildScope(EngineHost host)
    {
        m_host = host;
        host.BeginBuild();
    }

    public void Dispose() => m_host?.EndBuild();
}

/// <summary>Settings of a host.</summary>
public sealed class HostSettings
{
    /// <summary>Unscaled length of one frame.</summary>
    public float FrameStep { get; init; } = 1f / 60f;

    /// <summary>Length of one fixed (physics) step.</summary>
    public float FixedStep { get; init; } = 0.02f;

    /// <summary>Name of the scene that exists before any load.</summary>
    public string FirstSceneName { get; init; } = "Untitled";

    /// <summary>Folder for persistent data; a fresh temporary folder when not set.</summary>
    public string? DataPath { get; init; }

    /// <summary>Seed of the shared random source.</summary>
    public int RandomSeed { get; init; } = 12345;

    /// <summary>The device the host pretends to be.</summary>
    public DeviceProfile Device { get; init; } = DeviceProfile.PhonePortrait;

    /// <summary>How the device clock runs; none to follow the machine's clock.</summary>
    public DeviceClockSettings? DeviceClock { get; init; }
}
