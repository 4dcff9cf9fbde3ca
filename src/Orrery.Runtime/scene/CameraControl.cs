/*
 * Turns two-finger touches and wheel notches into a wanted yaw, pitch and distance, and moves a
 * camera on an orbit towards them, in two independent behaviours. Both keep the wanted values
 * apart from the eased ones: the input step writes the wanted values, and the placing step limits,
 * eases and applies them to the Transform. CameraControl does both in OnUpdate, input first, while
 * ThirdCamera reads input in OnUpdate and places itself in OnLateUpdate. Gestures are measured
 * against the finger positions of the previous frame, so those are stored again after each step
 * and reset when a gesture begins. Without a living target neither places its camera.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Rendering;

/// <summary>
/// Orbit camera around <see cref="mTarget"/> with two-finger tilt, pinch zoom and twist, eased towards the wanted
/// pose. On the desktop the mouse wheel zooms by the pinch step per notch. Angles in degrees, positions in pixels.
/// Main thread only.
/// </summary>
public class CameraControl : Behaviour
{
    public bool mHandleInput = true;
    /// <summary>
    /// Blocks the whole input step, wheel included, but not the placing of the camera.
    /// </summary>
    public bool mLimitOperate;
    public bool mUseSmoothEffect = true;
    public SceneObject? mTarget;
    public float mSmoothTime = 0.3f;
    /// <summary>
    /// Smallest twist between two frames, in degrees, that turns the camera.
    /// </summary>
    public float mRotationV = 0.5f;
    public float mRotSpeed = 6;
    public float mMinLimtY = 15;
    public float mMaxLimitY = 85;
    /// <summary>
    /// Vertical pixels both fingers must cover in one frame to count as a tilt; mCamerEulerv is the
    /// fixed number of degrees such a frame adds or removes.
    /// </summary>
    public float mMinEulerV = 2;
    public float mCamerEulerv = 2;
    public float mDistance = 40;
    public float mMaxDistance = 60;
    public float mMinDistance = 40;
    /// <summary>
    /// Pixels by which the finger gap must change within one frame to count as a pinch.
    /// </summary>
    public float mDistanceStart = 10;
    public float mZoomSpeed = 4;
    /// <summary>
    /// The eased distance. It starts at 60 against a wanted 40, so with these defaults the smoothed
    /// camera glides in.
    /// </summary>
    public float mFixDistance = 60;
    /// <summary>
    /// Wanted yaw, the rotation about the Y axis; mY is the wanted pitch about the X axis. The
    /// letters follow screen directions, so they are swapped against the Euler components.
    /// </summary>
    public float mX;
    public float mY;
    /// <summary>
    /// Built from mY and mX at the start and after a tilt or twist. Only placing without smoothing
    /// reads it, so a direct write to mX or mY does not show there until the next such gesture.
    /// </summary>
    public Quaternion mRotation = Quaternion.Identity;
    public Touch mTouch0;
    public Touch mTouch1;
    public Vector2 mOldPosition1;
    public Vector2 mOldPosition2;
    public Vector2 mTempPosition1;
    public Vector2 mTempPosition2;
    /// <summary>
    /// True while no two-finger gesture is under way; the next frame with two fingers then takes
    /// its positions as the starting point.
    /// </summary>
    public bool mNeedGetPos = true;
    public float mFixAngleX;
    public float mFixAngleY;
    /// <summary>
    /// Easing speeds carried from frame to frame: X for yaw, Y for pitch, Z for distance. Resetting
    /// them during a move changes its pace abruptly.
    /// </summary>
    public Vector3 mSmooth = Vector3.One;
    public Vector3 mMoveSmooth = Vector3.One;
    public float mMoveSmoothTime = 0.1f;
    public Vector3 mTmpVector3 = Vector3.Zero;

    /// <summary>Stops (true) or resumes reacting to touches.</summary>
    public void SetLimitOperate(bool limit) => mLimitOperate = limit;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        mX = e.Y;
        mY = e.X;
        mFixAngleX = mX;
        mFixAngleY = mY;
        mRotation = EngineMath.FromEulerDegrees(new Vector3(mY, mX, 0));
    }

    protected override void OnUpdate()
    {
        if (!mLimitOperate)
        {
            TouchStep();
            // Makes the next comparison cover one frame of movement only, also when TouchStep
            // returned early.
            mOldPosition1 = mTempPosition1;
            mOldPosition2 = mTempPosition2;
        }

        // Runs while input is limited too, so a move already under way still eases to its end.
        PlaceCamera();
    }

    private void TouchStep()
    {
        if (!mHandleInput)
        {
            return;
        }

        // Comes before the finger count test because the wheel works without touches. With the
        // defaults one positive notch brings the camera 0.4 closer.
        if (DesktopTouches.WheelNotches != 0)
        {
            mDistance -= DesktopTouches.WheelNotches * mZoomSpeed * 0.1f;
        }

        if (DesktopTouches.Count != 2)
        {
            mNeedGetPos = true;
            return;
        }

        mTouch0 = DesktopTouches.Get(0);
        mTouch1 = DesktopTouches.Get(1);
        mTempPosition1 = mTouch0.Position;
        mTempPosition2 = mTouch1.Position;
        // Old and new positions become equal here, so a fresh gesture starts with zero movement
        // instead of a jump from where the last one ended.
        if (mNeedGetPos)
        {
            mOldPosition1 = mTempPosition1;
            mOldPosition2 = mTempPosition2;
            mNeedGetPos = false;
        }

        var moved0 = mTouch0.Phase == TouchPhase.Moved;
        var moved1 = mTouch1.Phase == TouchPhase.Moved;
        if (!moved0 && !moved1)
        {
            return;
        }

        // A tilt needs both fingers moving the same way vertically; one moving finger can still
        // pinch or twist below.
        if (moved0 && moved1)
        {
            var dy0 = mTempPosition1.Y - mOldPosition1.Y;
            var dy1 = mTempPosition2.Y - mOldPosition2.Y;
            var tilted = false;
            if (dy0 >= mMinEulerV && dy1 >= mMinEulerV)
            {
                mY -= mCamerEulerv;
                tilted = true;
            }
            else if (dy0 <= -mMinEulerV && dy1 <= -mMinEulerV)
            {
                mY += mCamerEulerv;
                tilted = true;
            }

            if (tilted)
            {
                mY = SceneMath.WrapOnceAndClamp(mY, mMinLimtY, mMaxLimitY);
                mRotation = EngineMath.FromEulerDegrees(new Vector3(mY, mX, 0));
            }
        }

        var before = Vector2.Distance(mOldPosition1, mOldPosition2);
        var after = Vector2.Distance(mTempPosition1, mTempPosition2);
        // The step is fixed, however wide the pinch: a gap growing from 200 to 215 pixels exceeds
        // 10 and takes 0.4 off the distance, while 200 to 208 changes nothing.
        if (after - before > mDistanceStart)
        {
            mDistance -= mZoomSpeed * 0.1f;
        }
        else if (before - after > mDistanceStart)
        {
            mDistance += mZoomSpeed * 0.1f;
        }

        var angle = SceneMath.SignedAngle(mOldPosition2 - mOldPosition1, mTempPosition2 - mTempPosition1);
        if (MathF.Abs(angle) >= mRotationV)
        {
            // With the default speed the camera turns 1.5 times the twist: 2 degrees between the
            // fingers give 3 degrees of yaw.
            mX += angle * mRotSpeed * 0.25f;
            mRotation = EngineMath.FromEulerDegrees(new Vector3(mY, mX, 0));
        }
    }

    private void PlaceCamera()
    {
        if (!EngineObject.IsAlive(mTarget))
        {
            return;
        }

        // Wheel and pinch change the distance without a bound, so it is limited here before use.
        // Math.Clamp throws when the minimum exceeds the maximum, so keep the two fields in order.
        mDistance = Math.Clamp(mDistance, mMinDistance, mMaxDistance);
        var target = mTarget.Transform.Position;
        if (!mUseSmoothEffect)
        {
            // The offset lies straight behind the target and is then rotated: with no rotation and
            // distance 40 the camera stands at target + (0, 0, -40).
            mTmpVector3 = Vector3.Transform(new Vector3(0, 0, -mDistance), mRotation);
            Transform.Position = target + mTmpVector3;
            Transform.Rotation = mRotation;
            Transform.LookAt(target, Vector3.UnitY);
            return;
        }

        var dt = Time.DeltaTime;
        var sx = mSmooth.X;
        var sy = mSmooth.Y;
        var sz = mSmooth.Z;
        mFixAngleX = SceneMath.SmoothDampAngle(mFixAngleX, mX, ref sx, mSmoothTime, dt);
        mFixAngleY = SceneMath.SmoothDampAngle(mFixAngleY, mY, ref sy, mSmoothTime, dt);
        mFixDistance = EngineMath.SmoothDamp(mFixDistance, mDistance, ref sz, mSmoothTime, dt);
        mSmooth = new Vector3(sx, sy, sz);
        if (SceneMath.Arrived(mFixAngleX, mX) && SceneMath.Arrived(mFixAngleY, mY) && SceneMath.Arrived(mFixDistance, mDistance))
        {
            return;
        }

        var rotation = EngineMath.FromEulerDegrees(new Vector3(mFixAngleY, mFixAngleX, 0));
        mTmpVector3 = Vector3.Transform(new Vector3(0, 0, -mFixDistance), rotation);
        Transform.Rotation = rotation;
        // The position is eased a second time with its own speed and time, while the rotation is
        // applied at once, so the camera trails its orbit point slightly.
        Transform.Position = SceneMath.SmoothDamp(Transform.Position, target + mTmpVector3, ref mMoveSmooth, mMoveSmoothTime, dt);
    }
}

/// <summary>
/// Third-person orbit camera around <see cref="target"/>: two-finger tilt, pinch zoom and twist, eased after all
/// updates of the frame. On the desktop the mouse wheel is one zoom step per notch. Main thread only.
/// </summary>
public class ThirdCamera : Behaviour
{
    private static readonly SessionLocal<ThirdCamera?> instanceSlot = new();
    public static ThirdCamera? Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public Transform? target;
    public bool AllowZoom = true;
    public float Distance = 10;
    public float MinDistance = 2;
    public float MaxDistance = 15;
    public float ZoomSpeed = 1;
    public bool AllowXAxis = true;
    public float TargetAngleX;
    public float MinAngleX;
    public float MaxAngleX;
    public float XAxisSpeed = 5;
    public bool AllowYAxis = true;
    public float TargetAngleY = 45;
    public float MinAngleY;
    public float MaxAngleY = 90;
    public float YAxisSpeed = 2.5f;
    /// <summary>
    /// FixAngleX, FixAngleY and FixDistance are the eased values. They start at zero, not at the
    /// Transform's pose, so the camera swings out from the target unless they are set beforehand.
    /// </summary>
    public float FixAngleX;
    public float FixAngleY;
    public float FixDistance;
    public Vector3 Smooth;
    public Vector3 MoveSmooth = Vector3.One;
    public float MoveSmoothTime = 0.1f;
    /// <summary>
    /// Offset from the target at the last placement; OnLateUpdate uses it to notice that the target
    /// or the camera has moved since.
    /// </summary>
    public Vector3 TmpVector3;
    public Vector2 OldVector1;
    public Vector2 OldVector2;
    public Vector2 NewVector1;
    public Vector2 NewVector2;
    public bool NeedResetPos;
    public float mMinEulerV = 2;
    public float mRotationV = 0.5f;
    public float mMinStartX = 10;

    private const float EaseTime = 0.3f;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        // A camera created later takes over Instance, and destroying the older one must not clear
        // it.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Moves the target to <paramref name="point"/> and sets the wanted distance.</summary>
    public void LookAt(Vector3 point, float distance)
    {
        if (target is not null)
        {
            target.Position = point;
        }

        // Not limited here: with the default range a distance of 20 becomes 15 in the next
        // OnLateUpdate.
        Distance = distance;
    }

    protected override void OnUpdate()
    {
        if (DesktopTouches.WheelNotches != 0 && AllowZoom)
        {
            // Only the wheel's direction counts, so three notches in one frame move as far as one.
            // A positive notch takes the default 10 to 0, which OnLateUpdate raises to 2.
            Distance += ZoomSpeed * MathF.Sign(DesktopTouches.WheelNotches) * -10;
        }

        if (DesktopTouches.Count < 2)
        {
            return;
        }

        var t0 = DesktopTouches.Get(0);
        var t1 = DesktopTouches.Get(1);
        // A finger that has just landed has no earlier position, so both starting points are
        // renewed and this frame measures no movement.
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            OldVector1 = t0.Position;
            OldVector2 = t1.Position;
        }

        NewVector1 = t0.Position;
        NewVector2 = t1.Position;
        var moved0 = t0.Phase == TouchPhase.Moved;
        var moved1 = t1.Phase == TouchPhase.Moved;
        if (moved0 && moved1 && AllowYAxis)
        {
            var d0 = NewVector1 - OldVector1;
            var d1 = NewVector2 - OldVector2;
            // Both fingers must move in nearly the same direction, within 30 degrees, and far
            // enough vertically, which separates a tilt from a pinch. Movements of 4 and 6 pixels
            // add 10 * 2.5 * 0.05 = 1.25 degrees.
            if (EngineMath.Angle(new Vector3(d0, 0), new Vector3(d1, 0)) <= 30 && MathF.Abs(d0.Y) >= mMinEulerV && MathF.Abs(d1.Y) >= mMinEulerV)
            {
                TargetAngleY += (d0.Y + d1.Y) * YAxisSpeed * 0.05f;
            }
        }

        if (moved0 || moved1)
        {
            var spread = Vector2.Distance(NewVector1, NewVector2) - Vector2.Distance(OldVector1, OldVector2);
            var z = spread > mMinStartX ? 1 : spread < -mMinStartX ? -1 : 0;
            // A frame that zooms does not twist; the twist is tried when the gap changed too
            // little or zooming is off.
            if (z != 0 && AllowZoom)
            {
                Distance += ZoomSpeed * z * -10;
            }
            else if (AllowXAxis)
            {
                var from = OldVector2 - OldVector1;
                var to = NewVector2 - NewVector1;
                // Normalizing a zero-length vector gives NaN, so two fingers on the same point are
                // skipped.
                if (from.LengthSquared() > 0 && to.LengthSquared() > 0)
                {
                    var angle = SceneMath.SignedAngle(Vector2.Normalize(from), Vector2.Normalize(to));
                    if (MathF.Abs(angle) >= mRotationV)
                    {
                        TargetAngleX += angle * XAxisSpeed * 0.5f;
                    }
                }
            }
        }

        OldVector1 = NewVector1;
        OldVector2 = NewVector2;
    }

    protected override void OnLateUpdate()
    {
        if (!EngineObject.IsAlive(target))
        {
            return;
        }

        var dt = Time.DeltaTime;
        var sx = Smooth.X;
        var sy = Smooth.Y;
        var sz = Smooth.Z;
        FixAngleX = SceneMath.SmoothDampAngle(FixAngleX, TargetAngleX, ref sx, EaseTime, dt);
        // Input adds to the pitch freely, so it is limited before easing; otherwise the eased
        // angle would chase a value out of range.
        TargetAngleY = SceneMath.WrapOnceAndClamp(TargetAngleY, MinAngleY, MaxAngleY);
        FixAngleY = SceneMath.SmoothDampAngle(FixAngleY, TargetAngleY, ref sy, EaseTime, dt);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        FixDistance = EngineMath.SmoothDamp(FixDistance, Distance, ref sz, EaseTime, dt);
        Smooth = new Vector3(sx, sy, sz);
        // Arrived angles and distance are not enough to stop: the position is compared too, so a
        // target that moves is still followed.
        if (SceneMath.Arrived(FixAngleX, TargetAngleX) && SceneMath.Arrived(FixAngleY, TargetAngleY) && SceneMath.Arrived(FixDistance, Distance)
            && Transform.Position == target.Position + TmpVector3)
        {
            return;
        }

        var rotation = EngineMath.FromEulerDegrees(new Vector3(FixAngleY, FixAngleX, 0));
        TmpVector3 = Vector3.Transform(new Vector3(0, 0, -FixDistance), rotation);
        Transform.Rotation = rotation;
        Transform.Position = target.Position + TmpVector3;
    }
}
