using System.Numerics;
using Engine;

namespace CaravanClash.Pools;

/// <summary>One pooled copy of a particle effect: its object, transform, the rotation it was made with and every particle renderer in it.</summary>
public readonly struct ParticlesStruct
{
    public readonly SceneObject _sceneObject;
    public readonly Transform _transform;
    public readonly Quaternion _templateRotation;
    public readonly ParticleSystemRenderer[] _particleSystems;

    public ParticlesStruct(SceneObject sceneObject, Transform transform, Quaternion templateRotation, ParticleSystemRenderer[] particleSystems)
    {
        _sceneObject = sceneObject;
        _transform = transform;
        _templateRotation = templateRotation;
        _particleSystems = particleSystems;
    }

    /// <summary>A copy is free once it is inactive in the hierarchy: its effect ended, or the object it was attached to was hidden.</summary>
    public bool IsFree => !_sceneObject.ActiveInHierarchy;
}

/// <summary>
/// Copies of particle-effect templates, one first-in first-out queue per template, so an effect plays anywhere
/// without instantiating. Filled once per run from the gameplay settings' effects; a template it has not seen gets a
/// queue of its own on first use. Every template is prepared once: its effect deactivates its object when it has
/// finished (which frees the copy), and an effect that loops is remembered so a level change can switch it off.
/// </summary>
public sealed class ParticlesPoolSystem : PoolSystemBase
{
    private readonly Dictionary<SceneObject, Queue<ParticlesStruct>> _poolDictionary = new();
    /// <summary>
    /// Copies made at a level's load and not handed out yet, per template. One joins its template's queue when every
    /// copy there is busy, where a new copy would otherwise be made, so the copies are handed out in the same order.
    /// </summary>
    private readonly Dictionary<SceneObject, Stack<ParticlesStruct>> _spares = new();
    private readonly List<SceneObject> _loopedParticlesIDs = new();
    private readonly List<ParticleSystem> _systemsBuffer = new();
    private readonly List<ParticleSystemRenderer> _renderersBuffer = new();
    private Transform? _poolParent;

    /// <summary>The pool that initialised itself; <see cref="CreateParticles"/> works on it.</summary>
    public static ParticlesPoolSystem? Instance
    {
        get => GameRun.Current.State<Slot>().Pool;
        private set => GameRun.Current.State<Slot>().Pool = value;
    }

    private sealed class Slot
    {
        internal ParticlesPoolSystem? Pool;
    }

    /// <summary>Copies of <paramref name="template"/> in the pool (0 when it has no queue).</summary>
    public int CountOf(SceneObject template) => _poolDictionary.TryGetValue(template, out var q) ? q.Count : 0;

    /// <summary>Effects in every template's pool.</summary>
    public int TotalCount
    {
        get
        {
            int n = 0;
            foreach (var q in _poolDictionary.Values) n += q.Count;
            foreach (var spare in _spares.Values) n += spare.Count;
            return n;
        }
    }

    /// <summary>The copies of <paramref name="template"/> in hand-out order (empty when it has no queue).</summary>
    public IEnumerable<ParticlesStruct> CopiesOf(SceneObject template)
        => _poolDictionary.TryGetValue(template, out var q) ? q : Array.Empty<ParticlesStruct>();

    public bool IsLooped(SceneObject template) => _loopedParticlesIDs.Contains(template);

    protected override void Fill()
    {
        Instance = this;
        _poolParent = _transform;
        InitializePools();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void InitializePools()
    {
        _loopedParticlesIDs.Clear();
        var settings = InstancesHub.GetGameplaySettingsSO();
        if (settings == null) return;
        foreach (var (template, count) in settings.GetParticlesTemplates())
        {
            if (template == null) continue;
            CreatePool(template, count);
        }
    }

    /// <summary>A queue of <paramref name="poolSize"/> idle copies for a template the pool does not know yet.</summary>
    public void CreatePool(SceneObject template, int poolSize)
    {
        if (_poolDictionary.ContainsKey(template)) return;
        PrepareTemplate(template);
        _poolDictionary.Add(template, new Queue<ParticlesStruct>(Math.Max(poolSize, 1)));
        var tr = template.Transform;
        for (int i = 0; i < poolSize; i++)
            CreateNewItem(template, tr.Position, tr.Rotation)._sceneObject.SetActive(false);
    }

    /// <summary>
    /// Copies of the battle's effects for a level of <paramref name="players"/> players, made at its load so that a
    /// busy moment in the battle makes none: three egg swallows, one dust cloud and two merges per player (the peaks
    /// seen over whole runs and single levels were about 2.6, 0.6 and 1.3 per player). Pools only grow.
    /// </summary>
    public void ReserveForPlayers(int players)
    {
        var settings = InstancesHub.GetGameplaySettingsSO();
        if (settings == null || players <= 0) return;
        ReserveCopies(settings._collectEggFX, 3 * players);
        ReserveCopies(settings._dustFX, players);
        ReserveCopies(settings._mergeFX, 2 * players);
    }

    private void ReserveCopies(SceneObject? template, int count)
    {
        if (template == null) return;
        if (!_poolDictionary.TryGetValue(template, out var queue))
        {
            CreatePool(template, count);
            return;
        }
        if (!_spares.TryGetValue(template, out var spares)) _spares.Add(template, spares = new Stack<ParticlesStruct>(count));
        queue.EnsureCapacity(count);
        var tr = template.Transform;
        while (queue.Count + spares.Count < count)
        {
            var copy = MakeCopy(template, tr.Position, tr.Rotation);
            copy._sceneObject.SetActive(false);
            spares.Push(copy);
        }
    }

    /// <summary>Every system of the template deactivates its object when done (so copies free themselves); looping effects are noted.</summary>
    private void PrepareTemplate(SceneObject template)
    {
        _systemsBuffer.Clear();
        template.GetComponentsInChildren(_systemsBuffer, true);
        bool loops = false;
        var root = template.GetComponent<ParticleSystem>();
        if (root != null) root.StopAction = ParticleStopAction.Disable;
        for (int i = 0; i < _systemsBuffer.Count; i++) loops |= _systemsBuffer[i].Looping;
        _systemsBuffer.Clear();
        if (root == null) Log.Warning($"ParticlesPoolSystem -> '{template.Name}' has no particle system on its root! -> its copies are never freed!");
        if (loops && !_loopedParticlesIDs.Contains(template)) _loopedParticlesIDs.Add(template);
    }

    /// <summary>A new copy at the given pose under the pool, appended to the template's queue. It is left active, so it plays.</summary>
    private ParticlesStruct CreateNewItem(SceneObject template, Vector3 position, Quaternion? rotation)
    {
        var item = MakeCopy(template, position, rotation);
        _poolDictionary[template].Enqueue(item);
        return item;
    }

    private ParticlesStruct MakeCopy(SceneObject template, Vector3 position, Quaternion? rotation)
    {
        var rot = rotation ?? template.Transform.Rotation;
        var copy = SceneObject.Instantiate(template, position, rot, _poolParent ?? _transform);
        _renderersBuffer.Clear();
        copy.GetComponentsInChildren(_renderersBuffer, true);
        var item = new ParticlesStruct(copy, copy.Transform, rot, _renderersBuffer.ToArray());
        // Callers tint the copies they play.
        for (int i = 0; i < _renderersBuffer.Count; i++) _renderersBuffer[i].ReservePropertyBlock();
        _renderersBuffer.Clear();
        return item;
    }

    /// <summary>
    /// Plays a copy of <paramref name="template"/> at <paramref name="position"/> (turned by <paramref name="rotation"/>,
    /// else as the copy was made) and hands back its transform and particle renderers. With
    /// <paramref name="visibleCheck"/> a point off the main camera's view plays nothing. Both outputs are null when
    /// nothing was played.
    /// </summary>
    public static void CreateParticles(SceneObject? template, out Transform? _transform, out ParticleSystemRenderer[]? _particleSystems,
        Vector3 position, Quaternion? rotation = null, bool visibleCheck = false)
    {
        _transform = null;
        _particleSystems = null;
        if (template == null)
        {
            Log.Warning("ParticlesPoolSystem -> CreateParticles: no effect template! -> nothing played!");
            return;
        }
        if (visibleCheck)
        {
            var camera = Camera.Main;
            if (camera == null || !NorvaneExtensions.ObjectIsVisible(camera, position, out _, 0f)) return;
        }
        var pool = Instance;
        if (pool == null)
        {
            Log.Warning("ParticlesPoolSystem -> Instance is null! -> the hub's pool is initialised!");
            pool = InstancesHub.GetParticlesPoolSystem();
            pool.Initialize();
        }
        if (!pool._poolDictionary.ContainsKey(template)) pool.CreatePool(template, 1);
        pool.ReuseObject(template, out _transform, out _particleSystems, position, rotation);
    }

    private void ReuseObject(SceneObject template, out Transform _transform, out ParticleSystemRenderer[] _particleSystems, Vector3 position, Quaternion? rotation)
    {
        var queue = _poolDictionary[template];
        // A busy head is passed over for the next free copy; a new copy only when all are busy.
        for (int i = queue.Count; i > 0; i--)
        {
            var item = queue.Dequeue();
            queue.Enqueue(item);
            if (!item.IsFree) continue;
            // Off first, so the copy starts afresh where it is put (also one left active under an object that was hidden).
            item._sceneObject.SetActive(false);
            if (!ReferenceEquals(item._transform.Parent, _poolParent)) item._transform.SetParent(_poolParent, true);
            Play(item, position, rotation, out _transform, out _particleSystems);
            return;
        }
        if (_spares.TryGetValue(template, out var spares) && spares.TryPop(out var spare))
        {
            queue.Enqueue(spare);
            Play(spare, position, rotation, out _transform, out _particleSystems);
            return;
        }
        var created = CreateNewItem(template, position, rotation);
        _transform = created._transform;
        _particleSystems = created._particleSystems;
    }

    /// <summary>An idle copy put at the pose and switched on, so it plays.</summary>
    private static void Play(in ParticlesStruct item, Vector3 position, Quaternion? rotation, out Transform transform, out ParticleSystemRenderer[] systems)
    {
        item._transform.SetPositionAndRotation(position, rotation ?? item._templateRotation);
        item._sceneObject.SetActive(true);
        transform = item._transform;
        systems = item._particleSystems;
    }

    /// <summary>
    /// At a level change: looping effects are switched off, and every copy comes home under the pool (a copy that a
    /// caller attached to a moving object would otherwise leave with the level's scene). One-shot copies still
    /// playing play on until they end.
    /// </summary>
    public void DisableLoopedParticles()
    {
        for (int i = 0; i < _loopedParticlesIDs.Count; i++)
        {
            if (!_poolDictionary.TryGetValue(_loopedParticlesIDs[i], out var queue)) continue;
            foreach (var item in queue) item._sceneObject.SetActive(false);
        }
        foreach (var queue in _poolDictionary.Values)
            foreach (var item in queue)
                if (!ReferenceEquals(item._transform.Parent, _poolParent)) item._transform.SetParent(_poolParent, true);
    }
}

/// <summary>One pooled floating text: its object, transform and text.</summary>
public readonly struct PopUpStruct
{
    public readonly SceneObject _sceneObject;
    public readonly Transform _transform;
    public readonly Text3D _text;

    public PopUpStruct(SceneObject sceneObject, Transform transform, Text3D text)
    {
        _sceneObject = sceneObject;
        _transform = transform;
        _text = text;
    }
}

/// <summary>
/// Floating 3D texts that pop up, drift, grow and fade. Two are made once per run from the settings' text template;
/// a request while the next text is still showing makes one more. Each text shows for 0.54 s.
/// </summary>
public sealed class PopUpTextPoolSystem : PoolSystemBase
{
    public const float MoveDuration = 0.45f;
    public const float ScaleDuration = MoveDuration * 0.4f;
    public const float FadeDuration = MoveDuration * 0.6f;
    public const float FadeDelay = MoveDuration * 0.6f;

    private readonly Queue<PopUpStruct> _poolQueue = new();
    private readonly Dictionary<SceneObject, PopUpTweens> _tweens = new();
    /// <summary>The template text's colour and scale, taken when the pool fills.</summary>
    private Color _defaultTextColor = Color.White;
    private Vector3 _defaultScale = Vector3.One;

    /// <summary>The pool that initialised itself; <see cref="CreatePopUpText"/> works on it.</summary>
    public static PopUpTextPoolSystem? Instance
    {
        get => GameRun.Current.State<Slot>().Pool;
        private set => GameRun.Current.State<Slot>().Pool = value;
    }

    private sealed class Slot
    {
        internal PopUpTextPoolSystem? Pool;
    }

    public int Count => _poolQueue.Count;

    /// <summary>The texts in hand-out order.</summary>
    public Queue<PopUpStruct>.Enumerator GetEnumerator() => _poolQueue.GetEnumerator();

    protected override void Fill()
    {
        Instance = this;
        InitializePool();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void InitializePool()
    {
        var template = InstancesHub.GetGameplaySettingsSO()?._popUpTextTemplate;
        if (template == null)
        {
            Log.Warning("PopUpTextPoolSystem -> no pop-up text template! -> no texts!");
            return;
        }
        InstantiateNewPopUpStruct(out _);
        InstantiateNewPopUpStruct(out _);
        _defaultTextColor = template.GetComponentInChildren<Text3D>(true)?.Color ?? Color.White;
        _defaultScale = template.Transform.LocalScale;
    }

    /// <summary>One more idle text at the back of the queue; false when there is no usable template.</summary>
    private bool InstantiateNewPopUpStruct(out PopUpStruct newStruct)
    {
        newStruct = default;
        var template = InstancesHub.GetGameplaySettingsSO()?._popUpTextTemplate;
        if (template == null) return false;
        var tr = template.Transform;
        var copy = SceneObject.Instantiate(template, tr.Position, tr.Rotation, _transform);
        copy.SetActive(false);
        var text = copy.GetComponentInChildren<Text3D>(true);
        if (text == null)
        {
            Log.Error($"PopUpTextPoolSystem -> the template '{template.Name}' has no Text3D!");
            SceneObject.Destroy(copy);
            return false;
        }
        newStruct = new PopUpStruct(copy, copy.Transform, text);
        _poolQueue.Enqueue(newStruct);
        return true;
    }

    /// <summary>Shows <paramref name="text"/> at <paramref name="position"/>, drifting by <paramref name="displacement"/>.</summary>
    public static void CreatePopUpText(string text, Vector3 position, Vector3 displacement)
    {
        var pool = Instance;
        if (pool == null)
        {
            Log.Warning("PopUpTextPoolSystem -> Instance is null! -> the hub's pool is initialised!");
            pool = InstancesHub.GetPopUpTextPoolSystem();
            pool.Initialize();
        }
        // A text still showing at the head is passed over for the next free one; a new text only when all show.
        var queue = pool._poolQueue;
        for (int i = queue.Count; i > 0; i--)
        {
            var candidate = queue.Dequeue();
            queue.Enqueue(candidate);
            if (candidate._sceneObject.ActiveInHierarchy) continue;
            pool.UsePopUp(candidate, text, position, displacement);
            return;
        }
        if (pool.InstantiateNewPopUpStruct(out var popUp)) pool.UsePopUp(popUp, text, position, displacement);
    }

    /// <summary>Places, turns and animates one text; tweens left from its previous showing are killed first.</summary>
    private void UsePopUp(PopUpStruct popUp, string text, Vector3 position, Vector3 displacement)
    {
        if (!_tweens.TryGetValue(popUp._sceneObject, out var tweens))
        {
            tweens = new PopUpTweens(popUp._sceneObject);
            _tweens.Add(popUp._sceneObject, tweens);
        }
        tweens.Kill();

        popUp._text.Text = text;
        popUp._text.Color = _defaultTextColor;

        var tr = popUp._transform;
        tr.Position = position;
        var rotation = tr.Rotation;
        if (MathEx.TryLookRotation(position - CameraPosition(), Vector3.UnitY, ref rotation)) tr.Rotation = rotation;
        tr.SetYLocalEulerAngles(0f);
        tr.LocalScale = new Vector3(0.01f);
        popUp._sceneObject.SetActive(true);

        tweens.Move = Tween.MoveTo(tr, position + displacement, MoveDuration).SetEase(Ease.OutQuad).SetLink(popUp._sceneObject);
        tweens.Scale = Tween.ScaleTo(tr, _defaultScale, ScaleDuration).SetEase(Ease.OutBack).SetLink(popUp._sceneObject);
        tweens.Fade = Tween.FadeTo(popUp._text, 0f, FadeDuration).SetEase(Ease.InQuad).SetDelay(FadeDelay)
            .SetLink(popUp._sceneObject).OnComplete(tweens.Hide);
    }

    private static Vector3 CameraPosition()
    {
        var cameraController = InstancesHub.GetGameManager()?.CameraController;
        if (cameraController != null) return cameraController.GetMainCameraPosition;
        return Camera.Main?.Transform.Position ?? Vector3.Zero;
    }

    /// <summary>Hides every text (a level change).</summary>
    public void DisableAllPopUps()
    {
        foreach (var popUp in _poolQueue)
        {
            if (_tweens.TryGetValue(popUp._sceneObject, out var tweens)) tweens.Kill();
            popUp._sceneObject.SetActive(false);
        }
    }

    /// <summary>The three tweens of one text and the cached completion that hides it.</summary>
    private sealed class PopUpTweens
    {
        public TweenHandle Move, Scale, Fade;
        public readonly Action Hide;

        public PopUpTweens(SceneObject obj) => Hide = () => obj.SetActive(false);

        public void Kill()
        {
            Move.Kill();
            Scale.Kill();
            Fade.Kill();
        }
    }
}
