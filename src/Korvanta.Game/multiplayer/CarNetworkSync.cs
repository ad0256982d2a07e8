using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>What a streamed pose from another player must satisfy before it moves anything.</summary>
public static class PeerPose
{
    /// <summary>Farther from the map's centre than this is no place a car can be.</summary>
    public const float MAX_COORDINATE = 20000f;
    /// <summary>Faster than this (m/s) is no speed a car can reach; the prediction then assumes none.</summary>
    public const float MAX_SPEED = 150f;

    public static bool Usable(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && MathF.Abs(p.X) <= MAX_COORDINATE && MathF.Abs(p.Y) <= MAX_COORDINATE && MathF.Abs(p.Z) <= MAX_COORDINATE;

    /// <summary>The rotation made whole (unit length), or null when it is not a rotation at all.</summary>
    public static Quaternion? Rotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return null;
        float len = q.Length();
        if (len < 0.5f || len > 2f) return null;
        return Quaternion.Normalize(q);
    }

    public static Vector3 Velocity(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() <= MAX_SPEED ? v : Vector3.Zero;

    public static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    public static float Positive(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>
/// A car's network component. The owner writes the car's driving inputs, lights, pose and velocity 40 times a second;
/// on every other client the car is kinematic and follows the stream: within 15 units it glides toward the position
/// projected from the last update, farther away it jumps there at once. The controller of a remote car takes its
/// inputs from here (lights, gear, engine), never from the local player, and its body never fights the stream.
/// </summary>
public sealed class CarNetworkSync : Component
{
    public const float SNAP_DISTANCE = 15f;
    public const float BLEND_RATE = 5f;
    public const int SEND_RATE = 40;
    public const string ActiveBikeCharacterRPC = "ActiveBikeCharacter";

    [NotCopied] public NetworkObject? networkObject;
    [NotCopied] public VehicleController? controller;
    [NotCopied] public CarParametersInitializer? carParametersInitializer;
    [NotCopied] public Rigidbody? body;

    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 currentVelocity;
    public float updateTime;
    public float gasInput, brakeInput, steerInput, handbrakeInput, boostInput, clutchInput, idleInput;
    public int gear;
    public int direction = 1;
    public bool changingGear, engineRunning = true, lowBeamHeadLightsOn, highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn;
    public bool activationCharacer = true;
    /// <summary>A pose has arrived at least once (before that the car stays where it was created).</summary>
    public bool hasPose;
    [NotCopied] public int rejectedUpdates;
    [NotCopied] private Vector3 firstPose;
    [NotCopied] private bool reportedMoving;

    public bool IsMine => networkObject?.IsMine ?? true;

    /// <summary>Ties the car to its network object: the owner's streams out, everybody else's stream in.</summary>
    public void Attach(NetworkObject obj)
    {
        networkObject = obj;
        obj.Tag = this;
        controller = GetComponent<VehicleController>();
        carParametersInitializer = GetComponent<CarParametersInitializer>();
        body = GetComponent<Rigidbody>();
        activationCharacer = true;
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
        obj.Client.SendRate = SEND_RATE;
        obj.Client.SerializationRate = SEND_RATE;
        if (obj.IsMine) obj.WriteStream = (_, w) => Write(w);
        else
        {
            // the stream is read through the object, so a hidden car keeps its place up to date
            obj.StreamReceived += (_, r) => Read(r, (float)Host.Time.RealtimeSinceStartup);
            if (controller != null) { controller.ExternallyControlled = true; controller.CanControl = false; controller.IsMultiplayer = true; }
            if (body != null) body.IsKinematic = true;
        }
        obj.RpcReceived += OnRpc;
        // copies of one template differ by name
        GameObject.Name = GameObject.Name + obj.ViewId;
    }

    private void Write(StateStreamWriter w)
    {
        var c = controller;
        w.SendNext(c?.GasInput ?? 0f);
        w.SendNext(c?.BrakeInput ?? 0f);
        w.SendNext(c?.SteerInput ?? 0f);
        w.SendNext(c?.HandbrakeInput ?? 0f);
        w.SendNext(c?.BoostInput ?? 0f);
        w.SendNext(c?.ClutchInput ?? 0f);
        w.SendNext(c?.IdleInput ?? 0f);
        w.SendNext(c?.CurrentGear ?? 0);
        w.SendNext(c?.Direction ?? 1);
        w.SendNext(c?.ChangingGear ?? false);
        w.SendNext(c?.EngineRunning ?? true);
        w.SendNext(c?.LowBeamHeadLightsOn ?? false);
        w.SendNext(c?.HighBeamHeadLightsOn ?? false);
        w.SendNext((int)(c?.IndicatorsOn ?? IndicatorsOn.Off));
        w.SendNext(Transform.Position);
        w.SendNext(Transform.Rotation);
        w.SendNext(body?.Velocity ?? Vector3.Zero);
        w.SendNext(activationCharacer);
    }

    /// <summary>Takes one update from the owner. Values out of range are held to it; an unusable pose is ignored.</summary>
    public void Read(StateStreamReader r, float now)
    {
        float gas = r.ReceiveFloat(), brake = r.ReceiveFloat(), steer = r.ReceiveFloat(), hand = r.ReceiveFloat(),
            boost = r.ReceiveFloat(), clutch = r.ReceiveFloat(), idle = r.ReceiveFloat();
        int g = r.ReceiveInt(), dir = r.ReceiveInt();
        bool changing = r.ReceiveBool(), engine = r.ReceiveBool(), low = r.ReceiveBool(), high = r.ReceiveBool();
        int indicators = r.ReceiveInt();
        var pos = r.ReceiveVector3();
        var rot = r.ReceiveQuaternion();
        var vel = r.ReceiveVector3();
        bool character = r.ReceiveBool();
        if (r.HadMismatch) { Reject("an update of the wrong shape"); return; }
        var rotation = PeerPose.Rotation(rot);
        if (!PeerPose.Usable(pos) || rotation == null) { Reject("a position or rotation that is not usable"); return; }
        gasInput = PeerPose.Positive(gas); brakeInput = PeerPose.Positive(brake); steerInput = PeerPose.Unit(steer);
        handbrakeInput = PeerPose.Positive(hand); boostInput = PeerPose.Positive(boost); clutchInput = PeerPose.Positive(clutch); idleInput = PeerPose.Positive(idle);
        gear = Math.Clamp(g, 0, 12);
        direction = dir == -1 ? -1 : 1;
        changingGear = changing; engineRunning = engine; lowBeamHeadLightsOn = low; highBeamHeadLightsOn = high;
        indicatorsOn = indicators is >= 0 and <= 3 ? (IndicatorsOn)indicators : IndicatorsOn.Off;
        if (!hasPose) firstPose = pos;
        else if (!reportedMoving && Vector3.Distance(firstPose, pos) > 3f)
        {
            reportedMoving = true;
            Log.Info($"player {networkObject?.OwnerActorNumber}'s car {Name} is moving");
        }
        correctPlayerPos = pos;
        correctPlayerRot = rotation.Value;
        currentVelocity = PeerPose.Velocity(vel);
        activationCharacer = character;
        updateTime = now;
        hasPose = true;
    }

    private void Reject(string what)
    {
        // logged the first time and then every hundredth, so a hostile stream cannot fill the log
        if (rejectedUpdates++ % 100 == 0) Log.Warning($"car {Name}: {what} from its owner was ignored ({rejectedUpdates} so far)");
    }

    protected override void FixedUpdate()
    {
        if (IsMine || networkObject == null) return;
        Follow((float)Host.Time.RealtimeSinceStartup, Host.Time.FixedDeltaTime);
    }

    /// <summary>One physics step of a remote car: glide or snap to the stream, then hand the inputs to the controller.</summary>
    public void Follow(float now, float step)
    {
        if (hasPose)
        {
            float dt = Math.Clamp(now - updateTime, 0f, 1f);
            var projected = correctPlayerPos + currentVelocity * dt;
            var current = Transform.Position;
            if (Vector3.Distance(current, correctPlayerPos) < SNAP_DISTANCE)
            {
                float k = Math.Clamp(BLEND_RATE * step, 0f, 1f);
                Transform.Position = Vector3.Lerp(current, projected, k);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, correctPlayerRot, k);
            }
            else
            {
                Transform.Position = correctPlayerPos;
                Transform.Rotation = correctPlayerRot;
            }
        }
        var c = controller;
        if (c != null)
        {
            c.ExternallyControlled = true;
            c.GasInput = gasInput; c.BrakeInput = brakeInput; c.SteerInput = steerInput; c.HandbrakeInput = handbrakeInput;
            c.BoostInput = boostInput; c.ClutchInput = clutchInput; c.IdleInput = idleInput;
            c.CurrentGear = gear; c.Direction = direction; c.ChangingGear = changingGear; c.EngineRunning = engineRunning;
            c.LowBeamHeadLightsOn = lowBeamHeadLightsOn; c.HighBeamHeadLightsOn = highBeamHeadLightsOn; c.IndicatorsOn = indicatorsOn;
        }
        var bike = carParametersInitializer?.bikeCharcter;
        if (bike != null && bike.ActiveSelf != activationCharacer) bike.SetActive(activationCharacer);
    }

    /// <summary>The HUD: the driver figure in the car shown or hidden for everybody (the player got out or back in).</summary>
    public void ActiveCharacter(bool show)
    {
        if (networkObject == null || !IsMine) return;
        networkObject.Rpc(ActiveBikeCharacterRPC, RpcTarget.All, show);
    }

    private void OnRpc(NetworkObject obj, RpcMessage rpc)
    {
        if (rpc.Name != ActiveBikeCharacterRPC) return;
        // only the car's owner says whether its driver sits in it
        if (rpc.SenderActorNumber != obj.OwnerActorNumber) { Log.Warning($"car {Name}: '{rpc.Name}' from player {rpc.SenderActorNumber}, who does not own it, ignored"); return; }
        if (rpc.Args.Length < 1 || rpc.Args[0] is not bool show) { Log.Warning($"car {Name}: '{rpc.Name}' without a yes/no, ignored"); return; }
        activationCharacer = show;
        var bike = carParametersInitializer?.bikeCharcter;
        if (bike != null) bike.SetActive(show);
    }
}

/// <summary>
/// The on-foot character's network component: animation values, gesture counters, outfit and pose. A remote
/// character stays hidden until its owner shows it, and replays each gesture once per change of its counter.
/// </summary>
public sealed class ThirPersonNetwork : Component
{
    public const string ActiveCharacterRPC = "ActiveCharacterRPC";
    public static readonly string[] GestureFlags = { "Dance", "Box", "Salam", "Hand", "SitDown1", "Up2" };

    [NotCopied] public NetworkObject? networkObject;
    [NotCopied] public CharacterAnimator? animator;
    [NotCopied] public CharacterParameterIntilizer? parameterInitializer;

    public float forwardAmount, turnAmount, velocity;
    public bool onGround = true;
    /// <summary>Received and already played counters, in the order of <see cref="GestureFlags"/>.</summary>
    public readonly int[] currentRemoteCounters = new int[6], oldRemoteCounters = new int[6];
    public int clothes, hate, glass;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public bool activationCharacer;
    public bool firstTake = true;

    public bool IsMine => networkObject?.IsMine ?? true;

    public void Attach(NetworkObject obj)
    {
        networkObject = obj;
        obj.Tag = this;
        animator = GetComponent<CharacterAnimator>();
        parameterInitializer = GetComponent<CharacterParameterIntilizer>();
        activationCharacer = false;
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
        if (obj.IsMine) obj.WriteStream = (_, w) => Write(w);
        else
        {
            obj.StreamReceived += (_, r) => Read(r);
            if (parameterInitializer != null) parameterInitializer.Enabled = false;
        }
        obj.RpcReceived += OnRpc;
        GameObject.Name = GameObject.Name + obj.ViewId;
    }

    private void Write(StateStreamWriter w)
    {
        var a = animator;
        var d = CharacterData.instance;
        if (a == null) return;
        w.SendNext(a.GetFloat("Forward"));
        w.SendNext(a.GetFloat("Turn"));
        w.SendNext(a.GetBool("OnGround"));
        w.SendNext(a.GetFloat("Jump"));
        w.SendNext(d?.danceAnimCounter ?? 0);
        w.SendNext(d?.handAmimCounter ?? 0);
        w.SendNext(d?.boxAnimCounter ?? 0);
        w.SendNext(d?.salamAnimCounter ?? 0);
        w.SendNext(d?.sitDownAnimCounter ?? 0);
        w.SendNext(d?.setUPAnimCounter ?? 0);
        w.SendNext(d?.ClothesIndex ?? 0);
        w.SendNext(d?.HateIndex ?? 0);
        w.SendNext(d?.GlassIndex ?? 0);
        w.SendNext(Transform.Position);
        w.SendNext(Transform.Rotation);
        w.SendNext(activationCharacer);
    }

    public void Read(StateStreamReader r)
    {
        float fwd = r.ReceiveFloat(), turn = r.ReceiveFloat();
        bool ground = r.ReceiveBool();
        float jump = r.ReceiveFloat();
        int dance = r.ReceiveInt(), hand = r.ReceiveInt(), box = r.ReceiveInt(), salam = r.ReceiveInt(), sit = r.ReceiveInt(), up = r.ReceiveInt();
        int cl = r.ReceiveInt(), ha = r.ReceiveInt(), gl = r.ReceiveInt();
        var pos = r.ReceiveVector3();
        var rot = PeerPose.Rotation(r.ReceiveQuaternion());
        bool shown = r.ReceiveBool();
        if (r.HadMismatch || !PeerPose.Usable(pos) || rot == null) return;
        forwardAmount = PeerPose.Unit(fwd); turnAmount = PeerPose.Unit(turn); onGround = ground; velocity = float.IsFinite(jump) ? Math.Clamp(jump, -20f, 20f) : 0f;
        // stream order is dance, hand, box, salam, sit-down, stand-up; the flags play in the order Dance, Box, Salam, Hand, SitDown1, Up2
        currentRemoteCounters[0] = dance; currentRemoteCounters[1] = box; currentRemoteCounters[2] = salam;
        currentRemoteCounters[3] = hand; currentRemoteCounters[4] = sit; currentRemoteCounters[5] = up;
        clothes = Math.Clamp(cl, 0, 64); hate = Math.Clamp(ha, 0, 64); glass = Math.Clamp(gl, 0, 64);
        correctPlayerPos = pos; correctPlayerRot = rot.Value;
        activationCharacer = shown;
        if (firstTake)
        {
            firstTake = false;
            Transform.Position = pos;
            Transform.Rotation = rot.Value;
            Array.Copy(currentRemoteCounters, oldRemoteCounters, 6);
        }
    }

    protected override void OnEnable()
    {
        firstTake = true;
        // the HUD shows the player's own character when the player gets out: everybody sees it, and the driver figure
        // in the car goes
        if (IsMine && networkObject is { IsDestroyed: false })
        {
            ActiveCharacter(true);
            OwnCar()?.ActiveCharacter(false);
        }
    }

    protected override void OnDisable()
    {
        if (IsMine && networkObject is { IsDestroyed: false, Client.InRoom: true })
        {
            ActiveCharacter(false);
            OwnCar()?.ActiveCharacter(true);
        }
    }

    private static CarNetworkSync? OwnCar() => CarData.instance?.currentCar is { IsDestroyed: false } car ? car.GetComponent<CarNetworkSync>() : null;

    protected override void Update()
    {
        if (IsMine || networkObject == null) return;
        Step(Host.Time.DeltaTime);
    }

    /// <summary>One frame of a remote character: pose, outfit, gestures, animation values, shown or hidden.</summary>
    public void Step(float dt)
    {
        float k = Math.Clamp(5f * dt, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, correctPlayerPos, k);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, correctPlayerRot, k);
        if (parameterInitializer != null)
        {
            if (clothes < parameterInitializer.clothesArr.Count) parameterInitializer.SetClothes(clothes);
            if (glass < parameterInitializer.glassesArr.Count) parameterInitializer.SetGlass(glass);
            if (hate < parameterInitializer.hatesArr.Count) parameterInitializer.SetHates(hate);
        }
        var a = animator;
        if (a != null)
        {
            for (int i = 0; i < GestureFlags.Length; i++)
            {
                bool fire = currentRemoteCounters[i] != oldRemoteCounters[i];
                if (fire) oldRemoteCounters[i] = currentRemoteCounters[i];
                a.SetBool(GestureFlags[i], fire);
            }
            float damp = Math.Clamp(dt / 0.1f, 0f, 1f);
            a.SetFloat("Forward", a.GetFloat("Forward") + (forwardAmount - a.GetFloat("Forward")) * damp);
            a.SetFloat("Turn", a.GetFloat("Turn") + (turnAmount - a.GetFloat("Turn")) * damp);
            a.SetBool("OnGround", onGround);
            a.SetFloat("Jump", velocity);
        }
        ShowFigure(activationCharacer);
    }

    private void ShowFigure(bool show)
    {
        // the character object itself stays active (so it keeps its place); its drawn parts are shown or hidden
        foreach (var child in GameObject.Children) if (child.ActiveSelf != show) child.SetActive(show);
    }

    /// <summary>The HUD: the character shown (the player got out) or hidden, for everybody.</summary>
    public void ActiveCharacter(bool show)
    {
        activationCharacer = show;
        if (networkObject == null || !IsMine) return;
        networkObject.Rpc(ActiveCharacterRPC, RpcTarget.All, show);
    }

    private void OnRpc(NetworkObject obj, RpcMessage rpc)
    {
        if (rpc.Name != ActiveCharacterRPC) return;
        if (rpc.SenderActorNumber != obj.OwnerActorNumber) { Log.Warning($"character {Name}: '{rpc.Name}' from player {rpc.SenderActorNumber}, who does not own it, ignored"); return; }
        if (rpc.Args.Length < 1 || rpc.Args[0] is not bool show) return;
        activationCharacer = show;
        if (!IsMine) ShowFigure(show);
    }
}

/// <summary>The driver figure sitting in a car: other players' copies wear their owner's outfit.</summary>
public sealed class BikeCharacternetwork : Component
{
    public int clothes, hate, glass;
    [NotCopied] public CharacterParameterIntilizer? parameterInitializer;

    public void TakeOutfit(int clothesIndex, int hatIndex, int glassIndex)
    {
        clothes = Math.Clamp(clothesIndex, 0, 64); hate = Math.Clamp(hatIndex, 0, 64); glass = Math.Clamp(glassIndex, 0, 64);
        parameterInitializer ??= GetComponent<CharacterParameterIntilizer>();
        if (parameterInitializer == null) return;
        if (clothes < parameterInitializer.clothesArr.Count) parameterInitializer.SetClothes(clothes);
        if (hate < parameterInitializer.hatesArr.Count) parameterInitializer.SetHates(hate);
        if (glass < parameterInitializer.glassesArr.Count) parameterInitializer.SetGlass(glass);
    }
}

/// <summary>A car's dot on the minimap: green for the player's own car, red for the others.</summary>
public sealed class MiniMapPointNetwork : Component
{
    public static readonly Color Own = new(0.2f, 0.9f, 0.3f, 1f), Other = new(0.95f, 0.2f, 0.2f, 1f);
    /// <summary>Every marker shown now (the minimap reads this instead of searching the scene).</summary>
    public static readonly List<MiniMapPointNetwork> Shown = new();
    public bool isMine;
    public Color Color => isMine ? Own : Other;

    protected override void OnEnable() { if (!Shown.Contains(this)) Shown.Add(this); }
    protected override void OnDisable() => Shown.Remove(this);
}

/// <summary>Keeps an object's world rotation at zero, so a marker on a car does not turn with it.</summary>
public sealed class FreezChildRotation : Component
{
    protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
}
