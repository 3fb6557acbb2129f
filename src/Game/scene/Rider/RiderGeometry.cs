/// <summary>
/// Where the bicycle's and the creature's parts sit, in one place so that the models, the
/// colliders and the animation (feet on the pedals, hands on the grips) agree. Bike values are in
/// the bike object's space (its origin rides 0.225 above the ground); creature values are in the
/// body object's space, which the rig scales by <see cref="BODY_SCALE"/>.
/// </summary>
public static class RiderGeometry
{
    /// <summary>Height of the bike object's origin over the ground while riding.</summary>
    public const float RIDE_HEIGHT = 0.225f;

    public const float WHEEL_RADIUS = 0.27f;
    public const float CRANK_LENGTH = 0.085f;
    public const float PEDAL_X = 0.12f;

    public static readonly Vector3 RearAxle = new(0f, WHEEL_RADIUS - RIDE_HEIGHT, -0.45f);
    public static readonly Vector3 FrontAxle = new(0f, WHEEL_RADIUS - RIDE_HEIGHT, 0.45f);
    public static readonly Vector3 Crank = new(0f, 0.14f, 0.02f);
    public static readonly Vector3 SeatPostTop = new(0f, 0.32f, -0.15f);
    public static readonly Vector3 HeadTubeTop = new(0f, 0.395f, 0.30f);
    public static readonly Vector3 HeadTubeBottom = new(0f, 0.275f, 0.33f);
    public static readonly Vector3 BarCentre = new(0f, 0.635f, 0.15f);
    public const float GRIP_X = 0.22f;
    public static readonly Vector3 Grip = new(GRIP_X, 0.635f, 0.13f);

    /// <summary>Top of the saddle: the parent of the body object.</summary>
    public static readonly Vector3 Saddle = new(0f, 0.395f, -0.17f);

    /// <summary>Rear rack behind the saddle, where the cameraman rides along.</summary>
    public static readonly Vector3 Rack = new(0f, 0.30f, -0.50f);

    /// <summary>
    /// The bike's own collider: slim, from the back of the rear tyre to the front of the front one,
    /// between the rider's legs, resting on the ground.
    /// </summary>
    public static readonly Vector3 BikeBoxSize = new(0.1f, 2f * RIDE_HEIGHT, 2f * (0.45f + WHEEL_RADIUS));

    /// <summary>How far out the fork blades sit: clear of the bike's box on either side.</summary>
    public const float FORK_X = 0.07f;

    // ---- The creature (body object space; the body object sits 0.2 above the saddle, scale 0.7) ----

    public static readonly Vector3 BodyRestPosition = new(0f, 0.2f, 0f);
    public const float BODY_SCALE = 0.7f;

    public const float BELLY_RADIUS = 0.28f;
    public static readonly Vector3 HeadCentre = new(0f, 0.50f, 0.02f);
    public const float HEAD_RADIUS = 0.30f;
    public static readonly Vector3 Neck = new(0f, 0.24f, 0.01f);
    public static readonly Vector3 Shoulder = new(0.23f, 0.12f, 0.0f);
    public const float UPPER_ARM = 0.20f;
    public const float LOWER_ARM = 0.19f;
    public static readonly Vector3 Hip = new(0.165f, -0.17f, 0.04f);
    public const float THIGH = 0.31f;
    public const float SHIN = 0.30f;

    /// <summary>A bike-space point in body-object space (body at rest on the saddle).</summary>
    public static Vector3 BikeToBody(Vector3 bikePoint) => (bikePoint - Saddle - BodyRestPosition) / BODY_SCALE;
}
