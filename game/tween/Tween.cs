using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using EngineEase = Engine.Tweening.Ease;

namespace Morvix;

/// <summary>
/// The game's own small tween engine, apart from the tweening library the screens use. A list of
/// tasks, each advanced once per fixed step of the engine (not per frame): it moves, turns, scales
/// or colours a target, feeds an interpolated number to an action, waits, or blends a morph mesh,
/// along an easing curve, and calls its completion callback once at the end.
///
/// Factories are static and add to the one live instance, <see cref="a"/>: the first component
/// whose creation step finds none. A scene that uses the factories carries one. Stepping, in
/// order: the tasks that completed in the last step leave the list; then every task of a copy of
/// the list gets time += the fixed step, t = time / goalTime; below 1 it is updated, otherwise it
/// is updated once more at t = 1 and completed. A task made during a step (by a callback) first
/// moves in the next one. There is no cancel: a task ends only by completing.
///
/// Two choices of ours: a task whose target object has been destroyed (a screen left while its
/// tween runs) is dropped without its callback, and a task whose update or callback throws is
/// logged and dropped; either way the other tasks keep running. A task's time that lands within a
/// hundredth of a step of its goal counts as reached, so a duration that is a whole number of
/// steps ends in that step and not one later through float rounding.
/// </summary>
public sealed class Tween : Behaviour
{
    /// <summary>The kind of a task; each kind keeps its parameters in the task's data table.</summary>
    public enum TaskType
    {
        move = 0, moveLocal = 1, moveArc = 2, moveArcLocal = 3, rotate = 4, rotateLocal = 5, scale = 6,
        colorMaterial = 7, colorSprite = 8, actionFloat = 9, timerSimple = 10, moveUI = 11, tweenMesh = 12,
    }

    /// <summary>
    /// The easing curves, by the names the game passes. Each is evaluated through the engine's
    /// standard curves of the same name (<see cref="Easing.ByName"/>).
    /// </summary>
    public enum Ease
    {
        EaseInQuad, EaseOutQuad, EaseInOutQuad,
        EaseInCubic, EaseOutCubic, EaseInOutCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart,
        EaseInQuint, EaseOutQuint, EaseInOutQuint,
        EaseInSine, EaseOutSine, EaseInOutSine,
        EaseInExpo, EaseOutExpo, EaseInOutExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc,
        Linear,
        Spring,
        EaseInBounce, EaseOutBounce, EaseInOutBounce,
        EaseInBack, EaseOutBack, EaseInOutBack,
        EaseInElastic, EaseOutElastic, EaseInOutElastic,
    }

    /// <summary>One running change. <see cref="data"/> holds the kind's target and its from and to values.</summary>
    public sealed class Task
    {
        /// <summary>Progress, time / goalTime; exactly 1 at the last update.</summary>
        public float t;
        public float goalTime;
        public float time;
        public Ease easing;
        public TaskType type;
        public Dictionary<string, object?> data = new();
        /// <summary>Declared, not used: the target is held in <see cref="data"/>.</summary>
        public Transform? obj;
        /// <summary>Declared, not used.</summary>
        public Material? material;
        /// <summary>Declared, not used.</summary>
        public SpriteRenderer? sprite;
        /// <summary>Called once when the task completes; may be null.</summary>
        public Action? callback;
    }

    /// <summary>The live instance the factories add to.</summary>
    public static Tween? a;

    /// <summary>The running tasks, in the order added.</summary>
    public List<Task> tasks = new();
    /// <summary>Tasks that completed and leave <see cref="tasks"/> at the start of the next step.</summary>
    public List<Task> tasksToDelete = new();

    const float Pi = 3.1415927f;
    static readonly EngineEase[] Curves = Enum.GetValues<Ease>().Select(e => Easing.ByName(e.ToString())).ToArray();
    readonly List<Task> _step = new();

    protected override void Awake()
    {
        if (!IsAlive(a)) a = this;
    }

    /// <summary>Forgets the live instance (tests reset the engine without destroying it).</summary>
    internal static void ResetForTests() => a = null;

    protected override void FixedUpdate() => Step(Time.fixedDeltaTime);

    /// <summary>One fixed step of length dt over this instance's tasks.</summary>
    internal void Step(float dt)
    {
        foreach (var done in tasksToDelete) tasks.Remove(done);
        tasksToDelete.Clear();
        _step.Clear();
        _step.AddRange(tasks);
        foreach (var task in _step)
        {
            if (HasDeadTarget(task))
            {
                DeleteTask(task);
                continue;
            }
            task.time += dt;
            task.t = task.time / task.goalTime;
            try
            {
                if (!IsLastStep(task.t, task.time, task.goalTime, dt))
                {
                    UpdateTask(task);
                }
                else
                {
                    task.t = 1f;
                    UpdateTask(task);
                    CompleteTask(task);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                DeleteTask(task);
            }
        }
        _step.Clear();
    }

    /// <summary>Whether the step that brought a task to that time is its last (within a hundredth of a step of its goal).</summary>
    static bool IsLastStep(float t, float time, float goalTime, float dt) => !(t < 1f && time + dt * 0.01f < goalTime);

    /// <summary>
    /// The values an <see cref="ActionFloat"/> task passes to its action, one per fixed step of
    /// dt, with the same arithmetic as the steps themselves: what a running task will still pass
    /// can be known when it starts (the lucky wheel knows its prize as the spin is paid).
    /// </summary>
    public static IEnumerable<float> ActionFloatValues(float from, float to, float time, Ease easing, float dt)
    {
        if (!(dt > 0f)) yield break;
        float elapsed = 0f;
        while (true)
        {
            elapsed += dt;
            float t = elapsed / time;
            if (IsLastStep(t, elapsed, time, dt))
            {
                yield return Lerp(from, to, C(1f, easing));
                yield break;
            }
            yield return Lerp(from, to, C(t, easing));
        }
    }

    static bool HasDeadTarget(Task task)
    {
        foreach (var key in TargetKeys)
            if (task.data.TryGetValue(key, out var v) && v is EngineObject { IsDestroyed: true }) return true;
        return false;
    }

    static readonly string[] TargetKeys = { "transform", "sprite", "mesh", "material" };

    static Tween Live => IsAlive(a) ? a! : throw new InvalidOperationException(
        "Morvix.Tween: no live instance; the scene must carry a Tween component before its factories are used");

    // --- factories -------------------------------------------------------------------------------

    public static Task MoveTo(Transform transform, Vector3 posTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.move, time, easing, callback, ("transform", transform), ("from", transform.position), ("to", posTo));

    public static Task MoveToLocal(Transform transform, Vector3 posTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.moveLocal, time, easing, callback, ("transform", transform), ("from", transform.localPosition), ("to", posTo));

    public static Task MoveArcTo(Transform transform, Vector3 posTo, float arcHeight, float time, Ease easing, Action? callback) =>
        Add(TaskType.moveArc, time, easing, callback, ("transform", transform), ("from", transform.position), ("to", posTo), ("arcHeight", arcHeight));

    public static Task MoveArcToLocal(Transform transform, Vector3 posTo, float arcHeight, float time, Ease easing, Action? callback) =>
        Add(TaskType.moveArcLocal, time, easing, callback, ("transform", transform), ("from", transform.localPosition), ("to", posTo), ("arcHeight", arcHeight));

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Task MoveUITo(RectTransform rectTransform, Vector2 posTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.moveUI, time, easing, callback, ("transform", rectTransform), ("from", rectTransform.anchoredPosition), ("to", posTo));

    public static Task ScaleTo(Transform transform, Vector3 scaleTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.scale, time, easing, callback, ("transform", transform), ("from", transform.localScale), ("to", scaleTo));

    /// <summary>Turns to a world rotation; the engine turns about z, so only the quaternion's z turn is kept.</summary>
    public static Task RotateTo(Transform transform, Quaternion rotTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.rotate, time, easing, callback, ("transform", transform), ("from", ZTurn(transform.rotation)), ("to", rotTo));

    public static Task RotateToLocal(Transform transform, Quaternion rotTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.rotateLocal, time, easing, callback, ("transform", transform), ("from", ZTurn(transform.localRotation)), ("to", rotTo));

    /// <summary>
    /// Colours a colour target. Our materials are drawing effects by name and carry no colour,
    /// so the target is anything with a colour (a UI graphic); the kind keeps its key "material".
    /// </summary>
    public static Task ColorToMaterial(IColorTarget material, Color colTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.colorMaterial, time, easing, callback, ("material", material), ("from", material.color), ("to", colTo));

    public static Task ColorToSprite(SpriteRenderer sprite, Color colTo, float time, Ease easing, Action? callback) =>
        Add(TaskType.colorSprite, time, easing, callback, ("sprite", sprite), ("from", sprite.color), ("to", colTo));

    /// <summary>Calls the action every step with the value eased from from to to.</summary>
    public static Task ActionFloat(Action<float> action, float from, float to, float time, Ease easing, Action? callback) =>
        Add(TaskType.actionFloat, time, easing, callback, ("action", action), ("from", from), ("to", to));

    /// <summary>Calls the action once, in the step in which time seconds have passed.</summary>
    public static Task DoAfter(float time, Action action) =>
        Add(TaskType.timerSimple, time, Ease.Linear, action);

    /// <summary>Drives a mesh's blend through a <see cref="MeshTween.BeTween"/>; the easing argument is not used (linear).</summary>
    public static Task TweenMesh(MeshTween mesh, MeshTween.BeTween? between, float from, float to, float time, Ease easing, Action? callback) =>
        Add(TaskType.tweenMesh, time, Ease.Linear, callback, ("mesh", mesh), ("between", between), ("from", from), ("to", to));

    /// <summary>Blends a mesh between two states; the easing argument is not used (linear).</summary>
    public static Task TweenMesh(MeshTween mesh, int stateFrom, int stateTo, float from, float to, float time, Ease easing, Action? callback) =>
        Add(TaskType.tweenMesh, time, Ease.Linear, callback, ("mesh", mesh), ("between", null), ("from", from), ("to", to),
            ("statefrom", stateFrom), ("stateto", stateTo));

    static Task Add(TaskType type, float time, Ease easing, Action? callback, params (string key, object? value)[] data)
    {
        var live = Live;
        var task = AddTask(time, easing);
        task.type = type;
        foreach (var (key, value) in data) task.data[key] = value;
        task.callback = callback;
        live.tasks.Add(task);
        return task;
    }

    // --- task operations ------------------------------------------------------------------------

    /// <summary>A new task at time 0; not yet in the list.</summary>
    public static Task AddTask(float time, Ease easing) => new() { time = 0f, t = 0f, goalTime = time, easing = easing };

    /// <summary>Marks the task to leave the list at the start of the next step.</summary>
    public static void DeleteTask(Task task)
    {
        if (IsAlive(a)) a!.tasksToDelete.Add(task);
    }

    /// <summary>Calls the callback (when set), then deletes the task; it is deleted even if the callback throws.</summary>
    public static void CompleteTask(Task task)
    {
        try { task.callback?.Invoke(); }
        finally { DeleteTask(task); }
    }

    /// <summary>Writes the task's value at its current t to its target.</summary>
    public static void UpdateTask(Task task)
    {
        var d = task.data;
        switch (task.type)
        {
            case TaskType.move:
                T<Transform>(d, "transform").position = UpdateMove(V3(d, "from"), V3(d, "to"), task.t, task.easing);
                break;
            case TaskType.moveLocal:
                T<Transform>(d, "transform").localPosition = UpdateMove(V3(d, "from"), V3(d, "to"), task.t, task.easing);
                break;
            case TaskType.moveArc:
                T<Transform>(d, "transform").position = UpdateMoveArc(V3(d, "from"), V3(d, "to"), (float)d["arcHeight"]!, task.t, task.easing);
                break;
            case TaskType.moveArcLocal:
                T<Transform>(d, "transform").localPosition = UpdateMoveArc(V3(d, "from"), V3(d, "to"), (float)d["arcHeight"]!, task.t, task.easing);
                break;
            case TaskType.moveUI:
                {
                    var p = UpdateMoveUI((Vector2)d["from"]!, (Vector2)d["to"]!, task.t, task.easing);
                    T<RectTransform>(d, "transform").anchoredPosition = new Vector2(p.X, p.Y);
                    break;
                }
            case TaskType.scale:
                T<Transform>(d, "transform").localScale = UpdateScale(V3(d, "from"), V3(d, "to"), task.t, task.easing);
                break;
            case TaskType.rotate:
                T<Transform>(d, "transform").rotation = ZDegrees(UpdateRotate((Quaternion)d["from"]!, (Quaternion)d["to"]!, task.t, task.easing));
                break;
            case TaskType.rotateLocal:
                T<Transform>(d, "transform").localRotation = ZDegrees(UpdateRotate((Quaternion)d["from"]!, (Quaternion)d["to"]!, task.t, task.easing));
                break;
            case TaskType.colorMaterial:
                T<IColorTarget>(d, "material").color = UpdateColor((Color)d["from"]!, (Color)d["to"]!, task.t, task.easing);
                break;
            case TaskType.colorSprite:
                T<SpriteRenderer>(d, "sprite").color = UpdateColor((Color)d["from"]!, (Color)d["to"]!, task.t, task.easing);
                break;
            case TaskType.actionFloat:
                T<Action<float>>(d, "action")(Lerp((float)d["from"]!, (float)d["to"]!, C(task.t, task.easing)));
                break;
            case TaskType.timerSimple:
                break;
            case TaskType.tweenMesh:
                {
                    var mesh = T<MeshTween>(d, "mesh");
                    float v = Lerp((float)d["from"]!, (float)d["to"]!, C(task.t, task.easing));
                    if (d.TryGetValue("between", out var b) && b is MeshTween.BeTween between)
                    {
                        between.state = v;
                        mesh.Between(between, true);
                    }
                    else mesh.Between((int)d["statefrom"]!, (int)d["stateto"]!, v, true);
                    break;
                }
        }
    }

    // --- value functions ------------------------------------------------------------------------

    /// <summary>The curve's value at t, clamped to 0..1.</summary>
    public static float Evaluate(Ease easing, float t) => Math.Clamp(Easing.Evaluate(Curves[(int)easing], t), 0f, 1f);

    static float C(float t, Ease easing) => Evaluate(easing, t);

    static float Lerp(float from, float to, float c) => from + (to - from) * c;

    public static Vector3 UpdateMove(Vector3 from, Vector3 to, float t, Ease easing) => from + (to - from) * C(t, easing);

    public static Vector3 UpdateMoveArc(Vector3 from, Vector3 to, float arcHeight, float t, Ease easing)
    {
        float c = C(t, easing);
        var p = from + (to - from) * c;
        p.Y += MathF.Sin(c * Pi) * arcHeight;
        return p;
    }

    public static Vector3 UpdateMoveUI(Vector2 from, Vector2 to, float t, Ease easing)
    {
        var p = from + (to - from) * C(t, easing);
        return new Vector3(p.X, p.Y, 0f);
    }

    public static Vector3 UpdateScale(Vector3 from, Vector3 to, float t, Ease easing) => from + (to - from) * C(t, easing);

    /// <summary>Normalised linear interpolation of the two rotations (not spherical).</summary>
    public static Quaternion UpdateRotate(Quaternion from, Quaternion to, float t, Ease easing) => Quaternion.Lerp(from, to, C(t, easing));

    public static Color UpdateColor(Color from, Color to, float t, Ease easing)
    {
        float c = C(t, easing);
        return new Color(Lerp(from.r, to.r, c), Lerp(from.g, to.g, c), Lerp(from.b, to.b, c), Lerp(from.a, to.a, c));
    }

    // --- helpers ------------------------------------------------------------------------------------

    /// <summary>A turn about z by the given degrees.</summary>
    public static Quaternion ZTurn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);

    /// <summary>The z turn of a rotation, in degrees.</summary>
    public static float ZDegrees(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;

    static Vector3 V3(Dictionary<string, object?> d, string key) => (Vector3)d[key]!;

    static TT T<TT>(Dictionary<string, object?> d, string key) where TT : class =>
        d[key] as TT ?? throw new InvalidOperationException($"Morvix.Tween task has no {typeof(TT).Name} under \"{key}\"");
}
