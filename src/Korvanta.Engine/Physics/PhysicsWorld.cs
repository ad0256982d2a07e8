/*
 * Couples a Jitter2 world to one game host: components register through AddBody and AddCollider,
 * and the host's FixedStep event drives Step. Registration and shape changes only raise a dirty
 * flag; Flush then turns the component lists into library bodies, so changes made together cost
 * one rebuild. Step copies moved transforms in, advances the library, copies results back, and
 * only then calls component code for contacts and triggers. Raycast flushes first too, so it sees
 * components added since the last step. The shape-to-collider map links library results back to
 * components and must be kept in step with every body's shapes.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvanta.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>
    /// Unit length and turned against the ray, whichever side of the surface was hit.
    /// </summary>
    public Vector3 Normal;
    /// <summary>
    /// Metres from the ray's origin, since Raycast normalises the direction first.
    /// </summary>
    public float Distance;
    public PhysicsCollider? Collider;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>
/// The rigid-body world of one game host. It steps once per physics step of the host (after the components'
/// fixed updates, so forces they add act in the same step), keeps transforms and bodies in step, answers ray casts
/// and reports trigger and collision contacts to the components of the objects involved.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameHost host;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<PhysicsCollider> colliders = new();
    /// <summary>
    /// A shape missing here is invisible to ray casts and triggers, so shapes are entered when
    /// added to a body and removed before that body is cleared or destroyed.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, PhysicsCollider> shapeOwner = new();
    /// <summary>
    /// The first collider of each body. Contacts are queued by body, so this is the collider that
    /// OnCollisionEnter receives, even when another part of a compound body touched.
    /// </summary>
    private readonly Dictionary<JBody, PhysicsCollider> primaryCollider = new();
    /// <summary>
    /// Filled by the library's BeginCollide event and emptied by DispatchContacts, so component
    /// code runs after the library's step has returned.
    /// </summary>
    private readonly List<(JBody self, JBody other)> contactQueue = new();
    private readonly List<IDynamicTreeProxy> queryHits = new();
    /// <summary>
    /// A copy of the active triggers, so callbacks may add or remove colliders while UpdateTriggers
    /// loops.
    /// </summary>
    private readonly List<PhysicsCollider> triggerScratch = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    /// <summary>
    /// Passes Raycast's ignore argument to the shared filter delegate; set only for the length of
    /// one cast.
    /// </summary>
    private Rigidbody? rayIgnore;
    private bool shapesDirty = true;
    private readonly List<RigidBodyShape> builtShapes = new();

    private PhysicsWorld(GameHost host)
    {
        this.host = host;
        World = new World();
        World.Gravity = new JVector(0, -9.81f, 0);
        // Each step is solved in two halves: a dt of 0.02 s runs as two substeps of 0.01 s.
        World.SubstepCount = 2;
        World.SolverIterations = (6, 2);
        rayFilter = RayAccept;
    }

    /// <summary>The world of <paramref name="host"/>, created and hooked to its physics step on first use.</summary>
    public static PhysicsWorld For(GameHost host)
    {
        // The host holds the single instance, so FixedStep is hooked once however many components
        // ask for the world.
        var w = host.GetService<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(host);
        host.SetService(w);
        host.FixedStep += w.Step;
        return w;
    }

    /// <summary>The physics library's world (for advanced use; the components cover the game's needs).</summary>
    public World World { get; }

    /// <summary>
    /// A NaN or infinite value is ignored and the old gravity stays.
    /// </summary>
    public Vector3 Gravity { get => World.Gravity.ToV(); set { if (PhysicsMath.IsFinite(value)) World.Gravity = value.ToJ(); } }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    /// <summary>Raised after every step, once transforms are updated.</summary>
    public event Action<float>? AfterStep;

    internal void MarkShapesDirty() => shapesDirty = true;

    internal void AddBody(Rigidbody rb)
    {
        if (!bodies.Contains(rb)) bodies.Add(rb);
        // Resetting the signature makes the next flush build the shapes again, even if the
        // colliders are the same as before.
        rb.ShapeSignature = "";
        shapesDirty = true;
    }

    /// <summary>
    /// Colliders still enabled under this body lose their owner at the next flush, and they become
    /// fixed pieces of the world until a registered body owns them again.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        bodies.Remove(rb);
        if (rb.Body != null) DestroyBody(rb.Body);
        rb.Body = null;
        rb.ShapeSignature = "";
        shapesDirty = true;
    }

    internal void AddCollider(PhysicsCollider c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
        // Raises the collider's version, so a signature kept from an earlier time no longer
        // matches and BuildStatic does not skip it.
        c.MarkChanged();
        shapesDirty = true;
    }

    internal void RemoveCollider(PhysicsCollider c)
    {
        colliders.Remove(c);
        DetachCollider(c);
        // Forgotten without sending exits; if the trigger is enabled again, whatever is still
        // inside enters anew.
        c.Overlaps = null;
        shapesDirty = true;
    }

    private void DestroyBody(JBody body)
    {
        // Must come before World.Remove, while the body still lists the shapes that serve as keys.
        foreach (var s in body.Shapes) shapeOwner.Remove(s);
        primaryCollider.Remove(body);
        try { if (!World.IsDisposed) World.Remove(body); }
        catch (Exception e) { Log.Warning($"physics: removing a body failed: {e.Message}"); }
    }

    private void DetachCollider(PhysicsCollider c)
    {
        if (c.StaticBody != null) { DestroyBody(c.StaticBody); c.StaticBody = null; }
        // The body still holds this collider's shapes; the reset signature makes the next flush
        // rebuild it without them.
        if (c.AttachedBody is { } rb) rb.ShapeSignature = "";
        c.AttachedBody = null;
        c.Shapes.Clear();
    }

    /// <summary>Brings bodies and shapes up to date with the components (called before every step and ray cast).</summary>
    public void Flush()
    {
        // A change of IsTrigger is found by polling here. It moves the collider between solid and
        // overlap-only handling, so it needs a full pass.
        foreach (var c in colliders) if (c.TriggerFlagChanged()) { shapesDirty = true; c.MarkChanged(); }
        if (!shapesDirty) return;
        // Cleared before the work, so a change marked during the pass is kept for the next flush.
        shapesDirty = false;

        // Bodies come first because BuildBodyShapes relies on rb.Body being set.
        foreach (var rb in bodies) if (rb.Body == null) CreateBody(rb);

        var groups = new Dictionary<Rigidbody, List<PhysicsCollider>>();
        // Bodies without colliders get an empty list too, so one that has lost its last collider
        // still has its old shapes cleared.
        foreach (var rb in bodies) groups[rb] = new List<PhysicsCollider>();
        foreach (var c in colliders)
        {
            var owner = c.GameObject.GetComponentInParent<Rigidbody>();
            // A parent Rigidbody that is not registered here cannot carry shapes, so the collider
            // is treated as fixed.
            if (owner != null && !groups.ContainsKey(owner)) owner = null;
            if (c.IsTrigger)
            {
                // Triggers own no library shapes; UpdateTriggers tests their volume itself.
                // AttachedBody is still recorded so that a trigger can skip its own body and count
                // as moving.
                if (c.StaticBody != null) { DestroyBody(c.StaticBody); c.StaticBody = null; }
                if (c.AttachedBody is { } old && old != owner) old.ShapeSignature = "";
                c.AttachedBody = owner;
                continue;
            }
            if (owner != null && c.CanMove)
            {
                // A collider that was fixed until now must give up its static body, or it would
                // exist twice and collide with its new owner.
                if (c.StaticBody != null) { DestroyBody(c.StaticBody); c.StaticBody = null; }
                c.AttachedBody = owner;
                groups[owner].Add(c);
            }
            else
            {
                if (owner != null && !c.CanMove) Log.Warning($"physics: mesh collider on '{c.Name}' cannot move with a body; it stays fixed");
                c.AttachedBody = null;
                BuildStatic(c);
            }
        }
        foreach (var (rb, list) in groups) BuildBodyShapes(rb, list);
        // Only the shapes made in this pass need their boxes worked out: going over every shape (the ground alone has
        // thousands of triangles) each time a car spawns stalled the frame by ten milliseconds.
        foreach (var sh in builtShapes) sh.UpdateWorldBoundingBox();
        builtShapes.Clear();
        // Refreshes the tree so that a ray cast straight after this flush meets the new shapes
        // without waiting for a step.
        World.DynamicTree.Update(false, 0f);
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = World.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.BeginCollide += a => QueueContact(body, a);
        PushTransform(rb);
        // Only dynamic bodies take over the component's starting velocities.
        if (!rb.IsKinematic)
        {
            var v = rb.Velocity; var w = rb.AngularVelocity;
            body.Velocity = v.ToJ(); body.AngularVelocity = w.ToJ();
        }
        rb.FrozenPosition = rb.Transform.Position;
    }

    private void QueueContact(JBody self, Arbiter a)
    {
        // Each body subscribes for itself, so self is the body whose handler ran and other is
        // whichever side of the arbiter remains.
        var other = a.Body1 == self ? a.Body2 : a.Body1;
        lock (contactQueue) contactQueue.Add((self, other));
    }

    private void BuildBodyShapes(Rigidbody rb, List<PhysicsCollider> list)
    {
        var body = rb.Body!;
        // Lists all that decides the shapes and mass: colliders with hash 11 at version 3 and hash
        // 22 at version 1 under mass 1200 give "11:3;22:1|1200|" and then the centre of mass.
        // Equal text means nothing to rebuild. A collider's place relative to the body is not
        // included, so moving a child needs MarkChanged.
        var sig = string.Join(";", list.Select(c => $"{c.GetHashCode()}:{c.Version}")) + $"|{rb.Mass}|{rb.CenterOfMass}";
        if (sig == rb.ShapeSignature) return;
        rb.ShapeSignature = sig;

        // Done before ClearShapes, after which the body no longer lists the old keys.
        foreach (var s in body.Shapes) shapeOwner.Remove(s);
        primaryCollider.Remove(body);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rbRot = rb.Transform.WorldRotation();
        var inv = Quaternion.Inverse(rbRot);
        // The library body's origin is the centre of mass, not the object's origin, so shapes are
        // placed relative to this point. With a centre of mass of (0, -0.5, 0), no rotation and
        // unit scale, a collider at the object's origin gets relPos (0, 0.5, 0).
        var com = rb.Transform.TransformPoint(rb.CenterOfMass);
        foreach (var c in list)
        {
            c.Shapes.Clear();
            var relRot = Quaternion.Normalize(inv * c.Transform.WorldRotation());
            var relPos = Vector3.Transform(c.Transform.Position - com, inv);
            var m = relRot.ToJMatrix();
            foreach (var local in c.BuildLocalShapes(c.Transform.LossyScale))
            {
                var shape = new TransformedShape(local, relPos.ToJ(), m);
                // Preserve leaves the mass alone while shapes are added; SetMassInertia below sets
                // it once for the finished compound. A refused shape is logged and skipped, and
                // the rest still go in.
                try { body.AddShape(shape, MassInertiaUpdateMode.Preserve); }
                catch (Exception e) { Log.Warning($"physics: shape of '{c.Name}' refused: {e.Message}"); continue; }
                shapeOwner[shape] = c;
                c.Shapes.Add(shape);
                builtShapes.Add(shape);
            }
            if (!primaryCollider.ContainsKey(body)) primaryCollider[body] = c;
        }
        // Friction and bounciness belong to the whole library body, so the first collider's values
        // stand for all of them.
        if (list.Count > 0) { body.Friction = list[0].Friction; body.Restitution = Math.Clamp(list[0].Restitution, 0f, 1f); }
        try { body.SetMassInertia(rb.Mass); }
        catch (Exception e) { Log.Warning($"physics: mass of '{rb.Name}' could not be set: {e.Message}"); }
        // The centre of mass may have changed, which moves the library body's origin even though
        // the object stands still.
        PushTransform(rb);
    }

    private void BuildStatic(PhysicsCollider c)
    {
        // Moving or turning the object does not lead to a rebuild; Step shifts the existing body
        // instead. Only a new version makes the shapes again.
        if (c.StaticBody != null && c.StaticSignature == c.Version) return;
        if (c.StaticBody != null) DestroyBody(c.StaticBody);
        c.Shapes.Clear();
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        c.StaticPosition = c.Transform.Position;
        c.StaticRotation = c.Transform.WorldRotation();
        body.Position = c.StaticPosition.ToJ();
        body.Orientation = c.StaticRotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = Math.Clamp(c.Restitution, 0f, 1f);
        var shapes = c.BuildLocalShapes(c.Transform.LossyScale).ToList();
        try { body.AddShapes(shapes, MassInertiaUpdateMode.Preserve); }
        catch (Exception e) { Log.Warning($"physics: shape of '{c.Name}' refused: {e.Message}"); }
        // Reads back what the body really holds, so shapes that were refused are not registered.
        foreach (var s in body.Shapes) { shapeOwner[s] = c; c.Shapes.Add(s); builtShapes.Add(s); }
        primaryCollider[body] = c;
        body.BeginCollide += a => QueueContact(body, a);
        c.StaticBody = body;
        c.StaticSignature = c.Version;
    }

    /// <summary>Moves the body to where its transform says (a teleport).</summary>
    internal void PushTransform(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var rot = rb.Transform.WorldRotation();
        body.Position = rb.Transform.TransformPoint(rb.CenterOfMass).ToJ();
        body.Orientation = rot.ToJ();
        // Remembers what both sides agreed on. Step compares the transform with these values to
        // tell a move by game code from its own writes.
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rot;
        // A teleport also moves the point that frozen axes are held at.
        rb.FrozenPosition = rb.SyncedPosition;
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        // Written as a negation so that a NaN dt is rejected along with zero and negative ones.
        if (World.IsDisposed || !(dt > 0)) return;
        Flush();
        foreach (var rb in bodies)
        {
            if (rb.Body is not { } body) continue;
            var pos = rb.Transform.Position;
            var rot = rb.Transform.WorldRotation();
            // The exact comparison works because the synced values are read back from the
            // transform after each write, with any rounding through parent matrices already in
            // them.
            if (pos != rb.SyncedPosition || rot != rb.SyncedRotation) PushTransform(rb);
            body.AffectedByGravity = rb.UseGravity;
            // Turns drag per second into damping per step: drag 0.5 at dt 0.02 gives 0.01. The
            // clamp stops a large drag from going past a full stop.
            body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
            // Wakes a body that fell asleep before CanSleep was turned off; the one-day timeout
            // below then keeps it awake.
            if (!rb.CanSleep && !body.IsActive && !rb.IsKinematic) body.SetActivationState(true);
            body.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(1);
        }

        try { World.Step(dt, false); }
        catch (Exception e) { Log.Error($"physics step failed: {e.Message}"); }

        foreach (var rb in bodies)
        {
            // Kinematic bodies follow their transform, so nothing is copied back for them.
            if (rb.Body is not { } body || rb.IsKinematic) continue;
            var w = body.AngularVelocity.ToV();
            // Rotation goes back to the last synced one. Otherwise spin is capped with its axis
            // kept: a speed of 20 with a limit of 7 is scaled by 0.35. A negative limit turns the
            // cap off.
            if (rb.FreezeRotation) { body.AngularVelocity = JVector.Zero; body.Orientation = rb.SyncedRotation.ToJ(); }
            else if (w.Length() > rb.MaxAngularVelocity && rb.MaxAngularVelocity >= 0)
                body.AngularVelocity = (w * (rb.MaxAngularVelocity / w.Length())).ToJ();

            var rot = body.Orientation.ToQ();
            // Undoes the centre-of-mass offset: the body sits at the mass centre, while the
            // transform needs the object's origin.
            var p = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, rot);
            if (rb.FreezePositionX || rb.FreezePositionY || rb.FreezePositionZ)
            {
                var v = body.Velocity.ToV();
                if (rb.FreezePositionX) { p.X = rb.FrozenPosition.X; v.X = 0; }
                if (rb.FreezePositionY) { p.Y = rb.FrozenPosition.Y; v.Y = 0; }
                if (rb.FreezePositionZ) { p.Z = rb.FrozenPosition.Z; v.Z = 0; }
                body.Velocity = v.ToJ();
                // The held position goes back into the body as well, or the library would carry on
                // from the drifted one.
                body.Position = (p + Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, rot)).ToJ();
            }
            // Must run before the transform is written: the transform still holds the last good
            // pose, which PushTransform gives back to the body.
            if (!PhysicsMath.IsFinite(p)) { Log.Warning($"physics: body '{rb.Name}' left the world; reset"); PushTransform(rb); body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; continue; }
            rb.Transform.Position = p;
            rb.Transform.SetWorldRotation(rot);
            rb.SyncedPosition = rb.Transform.Position;
            rb.SyncedRotation = rb.Transform.WorldRotation();
        }

        // Fixed colliders that game code has moved are carried along here, after the library's
        // step, so bodies collide with the new place from the next step on. Scale is not compared;
        // changing it needs MarkChanged.
        foreach (var c in colliders)
        {
            if (c.StaticBody is not { } sb) continue;
            var pos = c.Transform.Position; var rot = c.Transform.WorldRotation();
            if (pos == c.StaticPosition && rot == c.StaticRotation) continue;
            c.StaticPosition = pos; c.StaticRotation = rot;
            sb.Position = pos.ToJ(); sb.Orientation = rot.ToJ();
        }

        StepCount++;
        DispatchContacts();
        UpdateTriggers();
        try { AfterStep?.Invoke(dt); }
        catch (Exception e) { Log.Error($"after-step handler failed: {e}"); }
    }

    private static GameObject? OwnerObject(JBody body) => body.Tag switch
    {
        Rigidbody rb => rb.GameObject,
        PhysicsCollider c => c.GameObject,
        _ => null,
    };

    private void DispatchContacts()
    {
        if (contactQueue.Count == 0) return;
        (JBody self, JBody other)[] pending;
        // Copied and cleared under the lock, but the callbacks run outside it.
        lock (contactQueue) { pending = contactQueue.ToArray(); contactQueue.Clear(); }
        foreach (var (self, other) in pending)
        {
            var go = OwnerObject(self);
            // An earlier callback in this loop may have destroyed either side; a destroyed body is
            // no longer in primaryCollider.
            if (go == null || go.IsDestroyed || !primaryCollider.TryGetValue(other, out var otherCollider)) continue;
            // Iterates over a copy because a callback may add or remove components.
            foreach (var comp in go.Components.ToArray())
                if (comp.IsActiveAndEnabled) comp.Safe(() => comp.OnCollisionEnter(otherCollider), "OnCollisionEnter");
        }
    }

    private void UpdateTriggers()
    {
        triggerScratch.Clear();
        foreach (var c in colliders) if (c.IsTrigger && c.IsActiveAndEnabled) triggerScratch.Add(c);
        foreach (var t in triggerScratch)
        {
            // Checked again because a callback from an earlier trigger may have switched this one
            // off.
            if (!t.IsActiveAndEnabled) continue;
            var (min, max) = t.WorldBounds();
            var box = new JBoundingBox(min.ToJ(), max.ToJ());
            queryHits.Clear();
            World.DynamicTree.Query(queryHits, box);
            var now = new HashSet<PhysicsCollider>();
            foreach (var proxy in queryHits)
            {
                if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) continue;
                if (c == t || c.IsTrigger) continue;
                // A trigger on a car does not report the car's own colliders.
                if (t.AttachedBody != null && c.AttachedBody == t.AttachedBody) continue;
                bool moving = c.AttachedBody != null || t.AttachedBody != null;
                // Two fixed objects are not reported; at least one side must belong to a body.
                if (!moving) continue;
                var wb = s.WorldBoundingBox;
                // The tree query compares only boxes, so the trigger's own volume is tested
                // against each shape's world box. A collider with many shapes still counts once,
                // because the result is a set.
                if (t.OverlapsWorldBox(wb.Min.ToV(), wb.Max.ToV())) now.Add(c);
            }
            var before = t.Overlaps ?? new HashSet<PhysicsCollider>();
            // Stored before the callbacks, so a callback that removes this trigger leaves Overlaps
            // cleared. With A and B before and B and C now, C enters, A leaves and B stays silent.
            t.Overlaps = now;
            foreach (var c in now) if (!before.Contains(c)) NotifyTrigger(t, c, enter: true);
            foreach (var c in before) if (!now.Contains(c) && !c.IsDestroyed) NotifyTrigger(t, c, enter: false);
        }
    }

    private static void NotifyTrigger(PhysicsCollider trigger, PhysicsCollider other, bool enter)
    {
        foreach (var comp in trigger.GameObject.Components.ToArray())
            if (comp.IsActiveAndEnabled)
                comp.Safe(() => { if (enter) comp.OnTriggerEnter(other); else comp.OnTriggerExit(other); }, enter ? "OnTriggerEnter" : "OnTriggerExit");
        // The other side is told at its body's object, so a script beside the Rigidbody hears
        // about child colliders. The trigger's side is told only at the trigger's own object.
        var otherObject = other.AttachedBody?.GameObject ?? other.GameObject;
        foreach (var comp in otherObject.Components.ToArray())
            if (comp.IsActiveAndEnabled)
                comp.Safe(() => { if (enter) comp.OnTriggerEnter(trigger); else comp.OnTriggerExit(trigger); }, enter ? "OnTriggerEnter" : "OnTriggerExit");
    }

    private bool RayAccept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !shapeOwner.ContainsKey(s)) return false;
        // Compares the body's tag, which is its Rigidbody; a fixed body is tagged with its
        // collider and so is never the one ignored.
        return rayIgnore == null || s.RigidBody?.Tag != rayIgnore;
    }

    /// <summary>
    /// The nearest solid collider along a ray within <paramref name="maxDistance"/> metres; triggers are not hit.
    /// <paramref name="ignore"/> leaves one body out (a car's own wheels look past the car).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null)
    {
        hit = default;
        if (World.IsDisposed || !PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        Flush();
        rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy; JVector normal; float lambda;
        try
        {
            // The direction has unit length, so maxDistance and lambda are both in metres.
            found = World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out proxy, out normal, out lambda);
            // A ray exactly through a shared mesh vertex or edge can slip between the triangles; look again a hair aside.
            if (!found)
                found = World.DynamicTree.RayCast((origin + Nudge(dir)).ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        }
        catch (Exception e) { Log.Warning($"physics: ray cast failed: {e.Message}"); return false; }
        finally { rayIgnore = null; }
        if (!found || proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) return false;
        var n = normal.ToV();
        // A ray that starts inside a shape reports no normal: face it back along the ray.
        if (!PhysicsMath.IsFinite(n) || n.LengthSquared() < 1e-12f) n = -dir;
        else n = Vector3.Normalize(n);
        // A hit on the back of a surface gives a normal pointing along the ray; flipping it keeps
        // the promise that normals face the origin.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        if (!float.IsFinite(lambda)) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    private static Vector3 Nudge(Vector3 dir)
    {
        // A cross product with a parallel axis is zero and cannot be normalised, so a nearly
        // vertical ray uses X instead of Y.
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX);
        var up = Vector3.Cross(dir, side);
        // Both offsets are perpendicular to the ray and together shift it by about 1.3 mm, leaving
        // its direction unchanged.
        return Vector3.Normalize(side) * 0.00113f + Vector3.Normalize(up) * 0.00071f;
    }

    public void Dispose()
    {
        // Unhooked first, so the host no longer calls Step on a disposed world.
        host.FixedStep -= Step;
        if (!World.IsDisposed) World.Dispose();
    }
}
