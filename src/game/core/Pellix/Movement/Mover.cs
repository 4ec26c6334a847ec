/*
 * Moves and turns characters by direct translation, by setting a physics body's velocity, or by
 * steering along the corners a navigation agent plans. The point-seeking and manual agent
 * overloads work out a step and hand it to one of two basic moves, one for transforms and one for
 * bodies. The body move runs box casts below and ahead, then bends the velocity along a slope or
 * lifts the body over a low step. Those casts leave their results in shared fields that later
 * steps, the body turn and the public getters read, so their order matters.
 */
namespace Pellix.Movement;

/// <summary>The one movement component of every character: direct translation, a physics body driven by velocity
/// over ground, slopes and steps, stepping toward a point, and steering along a navigation path.</summary>
public class Mover : Behaviour
{
    const float TinyLength = 0.00001f;
    /// <summary>
    /// Serves two tests: a surface at or below this angle is not treated as a slope, and custom
    /// gravity is added only while the measured angle is below it.
    /// </summary>
    const float FlatSlopeDegrees = 3f;
    const float RadToDeg = 57.29578f;

    /// <summary>
    /// The checks here read only X and Z, halved into box extents; the height is not used by them.
    /// </summary>
    public Vector3 movingBodySize = new(0.7f, 1.8f, 0.7f);
    public Transform? groundReferencePoint;
    public float groundCheckOffset = 0.4f;
    public int groundLayer;
    public float slopeCheckOffset = 0.4f;
    /// <summary>Degrees; 0 or less switches slope handling off.</summary>
    public float maxSlopeLimit;
    public int slopesLayer;
    public bool setGraphicAngleOnSlope;
    /// <summary>Only the second component, the highest step that can be climbed, is used.</summary>
    public Vector2 stairsMinMaxHeight;
    public float stairsCehckOffset = 0.8f;
    public int stepHeightAccuracy = 1;
    /// <summary>Units per second the body is lifted while climbing a step.</summary>
    public float smoothStep;
    public int stairsLayer;
    public bool useCustomeGravity;
    public Vector3 customeGravity;
    /// <summary>
    /// Both the smallest arrival radius and the distance within which the agent-driven body move
    /// may slow down.
    /// </summary>
    public float stoppingDistance = 0.5f;

    /// <summary>
    /// Each cast overwrites its hit, so read these only after the matching check has returned true.
    /// </summary>
    [NotCopied] protected RaycastHit slopeHit, obstacleHit;
    [NotCopied] protected float angleWithWhatsUnder;
    /// <summary>
    /// A direction, not angles: the cross product of the slope normal and world up, which comes to
    /// (-n.Z, 0, n.X). A normal of (0.5, 0.87, 0) gives (0, 0, 0.5).
    /// </summary>
    [NotCopied] protected Vector3 slopeEulerAngles;
    [NotCopied] protected Quaternion orientation = Quaternion.Identity;
    /// <summary>
    /// A distance after a transform move, but a velocity after a body move.
    /// </summary>
    [NotCopied] Vector3 currentMotion;
    /// <summary>
    /// Results of the latest checks; the public getters return them without casting again.
    /// </summary>
    [NotCopied] bool isOnSlope, isGrounded, isOnStairs;
    [NotCopied] protected Vector3 topOfObstaclePos, bottomOfObstaclePos, pos;
    /// <summary>
    /// Limits the accuracy warning to one per component, since the check that raises it can run on
    /// every move.
    /// </summary>
    [NotCopied] bool warnedAccuracy;

    public Vector3 CurrentMotion => currentMotion;
    public bool IsOnSlope => isOnSlope;
    public bool IsGrounded => isGrounded;
    public bool IsOnStairs => isOnStairs;
    public bool UseCustomeGravity { get => useCustomeGravity; set => useCustomeGravity = value; }
    public Vector3 CustomeGravity { get => customeGravity; set => customeGravity = value; }
    public float AngleWithWahtsUnder => angleWithWhatsUnder;
    public Vector3 SlopeAngle => slopeEulerAngles;
    public Vector3 TopOfObstaclePos => topOfObstaclePos;
    public Vector3 BottomOfObstaclePos => bottomOfObstaclePos;

    float MaxStep => stairsMinMaxHeight.Y;

    /// <summary>Height of the body's origin above its feet; added to every downward check.</summary>
    float FeetHeight => groundReferencePoint.Exists() ? transform.position.Y - groundReferencePoint.position.Y : 0f;

    /// <summary>
    /// Half extents for the downward casts: the default size gives (0.35, 0.1, 0.35), a flat slab
    /// as wide as the body.
    /// </summary>
    Vector3 HalfFootprint => new(movingBodySize.X * 0.5f, 0.1f, movingBodySize.Z * 0.5f);

    /// <summary>
    /// Passed to the surface casts as the body to ignore, so a character does not detect itself as
    /// ground or obstacle.
    /// </summary>
    Rigidbody? OwnBody => GetComponent<Rigidbody>();

    // --- moving -------------------------------------------------------------------------------------

    /// <summary>A plain translation, no collision.</summary>
    public virtual void Move(Transform movingBody, Vector3 motion)
    {
        currentMotion = motion;
        movingBody.position += motion;
    }

    /// <summary>The physics move, once per physics step: ground, slopes, steps and gravity.</summary>
    public virtual void Move(Rigidbody body, Vector3 velocity)
    {
        // Stored in the field because the slicing casts in CheckForwardForObstacle read it from
        // there rather than take it as a parameter.
        orientation = body.rotation;
        if (useCustomeGravity) body.useGravity = false;
        else
        {
            body.useGravity = true;
            // Falling stays the engine's business.
            velocity.Y = body.velocity.Y;
        }

        // The order matters: IsSlopeValid refreshes angleWithWhatsUnder just before it is
        // compared. With a limit of 45, a 50 degree surface is not a valid slope, yet its angle
        // still keeps custom gravity off.
        if (useCustomeGravity && !IsOnGround(orientation) && !IsSlopeValid(orientation) && angleWithWhatsUnder < FlatSlopeDegrees)
        {
            var dir = Vec3.Normalized(velocity);
            if (!IsObstacleInFront(orientation, dir) && !IsOnStairsSurface(orientation))
                body.AddAcceleration(customeGravity);
        }

        if (maxSlopeLimit > 0f)
        {
            // Also refreshes isOnSlope and slopeHit, which the lines below and the body's RotateTo
            // depend on.
            velocity = FixMotionBySlope(orientation, velocity);
            if (isOnSlope)
            {
                var n = slopeHit.normal;
                var up = Vector3.UnitY;
                // The slope's horizontal contour line.
                slopeEulerAngles = new Vector3(n.Y * up.Z - n.Z * up.Y, 0f, n.X * up.Y - n.Y * up.X);
            }
            else slopeEulerAngles = Vector3.Zero;
        }

        // Step climbing is skipped on a valid slope, where the velocity already follows the
        // surface.
        if (!isOnSlope)
        {
            var dir = Vec3.Normalized(velocity);
            var rot = body.rotation;
            if (!isGrounded && !IsOnStairsSurface(rot) && !IsObstacleInFront(rot, dir))
            {
                body.velocity = velocity;
                currentMotion = velocity;
                return;
            }
            // Repeats the forward cast itself, so arriving here merely because the body is
            // grounded or on stairs does nothing when no step is ahead.
            CheckForwardForObstacle(body, dir);
        }

        body.velocity = velocity;
        currentMotion = velocity;
    }

    public virtual void Move(Transform movingBody, Vector3 destination, float maxDistanceDelta)
        => Move(movingBody, Vec3.MoveTowardsDelta(destination - movingBody.position, maxDistanceDelta));

    /// <summary>
    /// The result is used as a velocity, so maxDistanceDelta is a speed here, while in the
    /// transform overload it is a distance per call.
    /// </summary>
    public virtual void Move(Rigidbody body, Vector3 destination, float maxDistanceDelta)
        => Move(body, Vec3.MoveTowardsDelta(destination - body.position, maxDistanceDelta));

    /// <summary>Lets the agent walk on its own toward the destination.</summary>
    public virtual void Move(INavigationAgent agent, Vector3 destination)
    {
        if (agent == null) return;
        // Undoes TakeOverAgent, so a character can switch from manual steering back to walking on
        // its own.
        if (!agent.updatePosition)
        {
            agent.updatePosition = true;
            agent.updateRotation = true;
        }
        agent.destination = destination;
    }

    /// <summary>Manual steering by translation: the agent plans, this moves toward its next corner.</summary>
    public virtual void Move(INavigationAgent agent, Vector3 destination, float maxDistanceDelta, float maxAngleData, bool updateRotation)
    {
        if (agent == null) return;
        TakeOverAgent(agent, destination);
        var tr = agent.transform;
        var motion = Vec3.MoveTowardsDelta(agent.steeringTarget - tr.position, maxDistanceDelta);
        Move(tr, motion);
        if (updateRotation && motion.LengthSquared() >= 1e-10f)
        {
            var m = Vec3.Normalized(motion);
            RotateTo(tr, new Vector3(m.X, 0f, m.Z), maxAngleData);
        }
        // The agent no longer moves the transform itself, so it must be told where the character
        // ended up or its planning would continue from another place.
        agent.nextPosition = tr.position;
    }

    /// <summary>Manual steering of a physics body; slows down only close to the destination.</summary>
    public virtual void Move(INavigationAgent agent, Rigidbody body, Vector3 destination, float maxDistanceDelta, float maxAngleData, bool updateRotation)
    {
        if (agent == null || body == null) return;
        TakeOverAgent(agent, destination);
        var tr = agent.transform;
        float d = Vector3.Distance(tr.position, destination);
        // Distance is measured straight to the destination, not to the next corner. With a
        // stopping distance of 0.5 and a speed of 3, the speed stays 3 at distance 2 and drops to
        // 0.4 at distance 0.4.
        float step = d < stoppingDistance && d < maxDistanceDelta ? d : maxDistanceDelta;
        var velocity = Vec3.Normalized(agent.steeringTarget - tr.position) * step;
        Move(body, velocity);
        if (updateRotation && velocity.LengthSquared() >= 1e-10f)
        {
            var v = Vec3.Normalized(velocity);
            // This overload turns in degrees, while the transform overload turns in radians, so
            // maxAngleData changes its unit with the kind of agent move that is called.
            RotateTo(body, new Vector3(v.X, 0f, v.Z), maxAngleData);
        }
        agent.nextPosition = tr.position;
    }

    /// <summary>Vehicle-like steering: the character only advances along its gradually turning facing.</summary>
    public void WheelchairMove(INavigationAgent agent, Vector3 destination, float maxDistanceDelta, float maxAngleData, bool updateRotation)
    {
        if (agent == null) return;
        TakeOverAgent(agent, destination);
        var tr = agent.transform;
        var m = Vec3.MoveTowardsDelta(agent.steeringTarget - tr.position, maxDistanceDelta);
        // Starts from the current facing rather than from the corner's direction, so a corner off
        // to the side is approached along a curve.
        var v = Vec3.RotateTowards(tr.forward, m, maxAngleData, 100f);
        // The turn may change the vector's length too; this cap keeps the step within the allowed
        // distance.
        if (v.Length() > maxDistanceDelta) v = Vec3.Normalized(v) * maxDistanceDelta;
        Move(tr, v);
        if (updateRotation && v.LengthSquared() >= 1e-10f) RotateTo(tr, Vec3.Normalized(v), maxAngleData);
        agent.nextPosition = tr.position;
    }

    /// <summary>
    /// Manual steering needs the agent to plan only; left on, its own position and rotation updates
    /// would compete with the moves made here.
    /// </summary>
    static void TakeOverAgent(INavigationAgent agent, Vector3 destination)
    {
        if (agent.updatePosition)
        {
            agent.updatePosition = false;
            agent.updateRotation = false;
        }
        agent.destination = destination;
    }

    // --- turning ------------------------------------------------------------------------------------

    /// <summary>Turns a transform toward the direction by at most <paramref name="maxAngleDelta"/> radians.</summary>
    public virtual void RotateTo(Transform rotatingBody, Vector3 direction, float maxAngleDelta)
    {
        // No direction, no turn: a zero vector would swing the body to world forward.
        if (direction.Length() <= TinyLength) return;
        rotatingBody.forward = Vec3.RotateTowards(rotatingBody.forward, direction, maxAngleDelta, 100f);
        if (setGraphicAngleOnSlope)
            rotatingBody.right = Vec3.RotateTowards(rotatingBody.right, slopeEulerAngles, maxAngleDelta, 100f);
    }

    /// <summary>Turns a physics body toward the direction by at most <paramref name="maxAngleDelta"/> degrees.</summary>
    public virtual void RotateTo(Rigidbody body, Vector3 direction, float maxAngleDelta)
    {
        if (direction.Length() <= TinyLength) return;
        // Removes the part of the direction that points along the slope's normal, so the body
        // pitches with the surface. The length test avoids dividing by zero.
        if (setGraphicAngleOnSlope && isOnSlope)
        {
            var n = slopeHit.normal;
            float nn = n.LengthSquared();
            if (nn >= float.Epsilon) direction -= n * (Vector3.Dot(direction, n) / nn);
        }
        var target = Quat.LookRotation(direction, Vector3.UnitY);
        var current = body.rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // stops rounding from giving Acos a value above 1, which would yield NaN.
        float c = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        Quaternion result;
        // Within about 0.16 degrees the body snaps to the target, even if maxAngleDelta is
        // smaller.
        if (c > 0.999999f) result = target;
        else
        {
            float angle = 2f * MathF.Acos(c) * RadToDeg;
            // Turns the allowed degrees into a share of the whole turn: 90 degrees to go with 9
            // allowed gives 0.1.
            result = angle == 0f ? target : Quat.SlerpUnclamped(current, target, MathF.Min(1f, maxAngleDelta / angle));
        }
        body.MoveRotation(result);
    }

    // --- arrival ------------------------------------------------------------------------------------

    public bool HasRaeched(Vector3 currentPos, Vector3 des, float stoppingDst)
        => Vector3.Distance(currentPos, des) <= MathF.Max(stoppingDistance, stoppingDst);

    /// <summary>
    /// stoppingDst can widen the arrival radius but not shrink it: with stoppingDistance 0.5,
    /// passing 0.2 still tests 0.5, and passing 2 tests 2.
    /// </summary>
    public bool HasRaeched(Vector3 des, float stoppingDst) => HasRaeched(transform.position, des, stoppingDst);

    public bool HasRaeched(Vector3 currentPos, Vector3 des) => Vector3.Distance(currentPos, des) <= stoppingDistance;

    public bool HasRaeched(Vector3 des) => HasRaeched(transform.position, des);

    // --- surface checks -----------------------------------------------------------------------------

    public bool IsOnGround(Quaternion orientation)
    {
        // The slab starts 0.3 up with its underside at 0.2, so the default 0.4 cast reaches 0.2
        // below the feet. FeetHeight lengthens the cast to keep that true when the origin is
        // higher.
        isGrounded = Physics.BoxCast(transform.position + new Vector3(0f, 0.3f, 0f), HalfFootprint, Vec3.Down, out _,
            orientation, groundCheckOffset + FeetHeight, groundLayer, QueryTriggers.Ignore, OwnBody);
        return isGrounded;
    }

    public bool IsOnSlopeSurface(Quaternion orientation)
        => Physics.BoxCast(transform.position + new Vector3(0f, 0.5f, 0f), HalfFootprint, Vec3.Down, out slopeHit,
            orientation, slopeCheckOffset + FeetHeight, slopesLayer, QueryTriggers.Ignore, OwnBody);

    public bool IsOnStairsSurface(Quaternion orientation)
    {
        isOnStairs = Physics.BoxCast(transform.position + new Vector3(0f, 0.5f, 0f), HalfFootprint, Vec3.Down, out _,
            orientation, stairsCehckOffset + FeetHeight, stairsLayer, QueryTriggers.Ignore, OwnBody);
        return isOnStairs;
    }

    /// <summary>
    /// Besides answering, it sets angleWithWhatsUnder and isOnSlope. With a limit of 45, 30 degrees
    /// is valid, while 2 and 50 are not, though their angles are still stored.
    /// </summary>
    internal bool IsSlopeValid(Quaternion orientation)
    {
        if (IsOnSlopeSurface(orientation))
        {
            var n = slopeHit.normal;
            float lengths = Vector3.UnitY.Length() * n.Length();
            if (lengths >= 1e-15f)
            {
                float cos = Math.Clamp(Vector3.Dot(Vector3.UnitY, n) / lengths, -1f, 1f);
                angleWithWhatsUnder = MathF.Acos(cos) * RadToDeg;
                isOnSlope = angleWithWhatsUnder > FlatSlopeDegrees && angleWithWhatsUnder <= maxSlopeLimit;
                return isOnSlope;
            }
        }
        // No slope surface, or a normal without length, counts as flat; Move's custom gravity test
        // relies on this zero.
        angleWithWhatsUnder = 0f;
        isOnSlope = false;
        return false;
    }

    /// <summary>Keeps the speed and lays the direction along the slope under the body.</summary>
    internal Vector3 FixMotionBySlope(Quaternion orientation, Vector3 motion)
    {
        if (!IsSlopeValid(orientation)) return motion;
        float length = motion.Length();
        var n = slopeHit.normal;
        float nn = n.LengthSquared();
        var projected = nn < float.Epsilon ? motion : motion - n * (Vector3.Dot(motion, n) / nn);
        return Vec3.Normalized(projected) * length;
    }

    internal bool IsObstacleInFront(Quaternion orientation, Vector3 dir)
    {
        // Standing still there is nothing ahead to climb.
        if (dir.LengthSquared() <= 1e-10f) return false;
        float maxStep = MaxStep;
        var p = transform.position;
        float depth = groundReferencePoint.Exists() ? p.Z - groundReferencePoint.position.Z : 0f;
        // Centred half a step up with half a step of half-height, the box spans from the origin's
        // height to the highest climbable step: 0 to 0.4 for a MaxStep of 0.4.
        return Physics.BoxCast(new Vector3(p.X, p.Y + maxStep * 0.5f, p.Z), new Vector3(movingBodySize.X * 0.5f, maxStep * 0.5f, 0.05f),
            dir, out obstacleHit, orientation, stairsCehckOffset + depth, stairsLayer, QueryTriggers.Ignore, OwnBody);
    }

    /// <summary>Finds the top of a low step ahead by slicing its height and lifts the body a little toward it.</summary>
    internal void CheckForwardForObstacle(Rigidbody body, Vector3 dir)
    {
        // Fills obstacleHit, whose distance and point are used below. Without a hit, the obstacle
        // positions keep their earlier values.
        if (!IsObstacleInFront(body.rotation, dir)) return;
        pos = body.position;
        float d = obstacleHit.distance;
        float h = MaxStep;
        topOfObstaclePos = Vector3.Zero;
        bottomOfObstaclePos = Vector3.Zero;
        int n = stepHeightAccuracy;
        if (n < 1)
        {
            // Zero slices would divide the height by zero.
            if (!warnedAccuracy) { warnedAccuracy = true; Log.Warning($"{name}: stepHeightAccuracy {n} is below 1; using 1."); }
            n = 1;
        }
        float hitX = obstacleHit.point.X, hitZ = obstacleHit.point.Z;
        bool found = false;
        float s = h / n;
        // The diagonal of distance and step height, so the slices reach somewhat past the first
        // hit: 0.3 away and 0.4 high gives 0.5.
        float reach = MathF.Sqrt(d * d + h * h);
        // Tests n + 1 heights from the bottom up. With a MaxStep of 0.4, 4 slices and a 0.25 high
        // step, the box hits at 0, rays hit at 0.1 and 0.2, and the miss at 0.3 marks the top. If
        // no ray misses, the obstacle is too high and the body is not lifted.
        for (int i = 0; i <= n; i++)
        {
            var p = transform.position;
            float y = s * i + p.Y;
            var origin = new Vector3(p.X, y, p.Z);
            if (!found)
            {
                if (Physics.BoxCast(origin, new Vector3(movingBodySize.X * 0.5f, s, 0.05f), dir, out var boxHit, orientation, reach,
                        Physics.AllLayers, QueryTriggers.Ignore, body))
                {
                    bottomOfObstaclePos = boxHit.point;
                    found = true;
                }
            }
            else
            {
                if (Physics.Raycast(origin, dir, out var rayHit, reach, Physics.AllLayers, QueryTriggers.Ignore, body))
                {
                    // Remembers the last solid point, so the top found by a later miss is placed
                    // above the obstacle's face.
                    hitX = rayHit.point.X;
                    hitZ = rayHit.point.Z;
                    continue;
                }
                topOfObstaclePos = new Vector3(hitX, s * i + body.position.Y, hitZ);
                // Only a small lift per call, so a climb is spread over several moves: a
                // smoothStep of 2 with a 0.02 second physics step raises the body 0.04.
                body.position += new Vector3(0f, smoothStep * Time.FixedDelta, 0f);
                return;
            }
        }
    }
}
