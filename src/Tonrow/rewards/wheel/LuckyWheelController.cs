using System;
using System.Collections;
using System.Globalization;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Wheel;

/// <summary>
/// Turns the wheel: picks a slot uniformly before the turn, turns for a fixed number of frames along
/// <see cref="curveRotate"/> and comes to rest with the chosen slot at the pointer.
/// <para>Slot i sits at <see cref="GetAngleByItemIndex"/>(i); at rest the wheel's angle is that plus
/// 180 degrees (mod 360), so a screen draws slot i at <see cref="GetSlotLocalAngle"/>(i) under a
/// pointer at the top.</para>
/// </summary>
public class LuckyWheelController : MonoBehaviour
{
    /// <summary>The fixed step of a turn per frame, so a turn lasts the same number of frames at any frame rate.</summary>
    public const float ROTATE_STEP = 0.017f;
    public const string TAG = "LuckyWheel";

    /// <summary>The part that turns; this object when unset.</summary>
    public SceneObject wheelObject;
    /// <summary>Progress 0..1 of the turn over elapsed/duration: fast at first, then a long settle.</summary>
    public Func<float, float> curveRotate = DefaultCurve;
    public float durationRotate = 5f;
    public int extraRotationsOnOneTimeRotate = 5;
    public float extraRotateAngle = 180f;
    public int maxItems = 12;
    public float anglePerItem;
    public float extraAngleRotateDrag = 5f;
    public SpinRingEffect ringEffect;
    public bool IsActive = true;
    public Action<int> EventWheelRotateFinish_Post;
    public Action<bool> EventWheelReadyForRotate;

    /// <summary>True from the start of a turn until it has come to rest.</summary>
    public bool IsTurning { get; private set; }

    Transform Wheel => (wheelObject ?? gameObject).Transform;

    /// <summary>The wheel's angle about z, in degrees.</summary>
    public float CurrentAngle => Wheel.localRotation;

    protected override void Awake()
    {
        anglePerItem = AngleFor(maxItems);
        EventWheelReadyForRotate = OnReadyForRotate;
    }

    /// <summary>360 / slots in whole degrees: 30 for 12 slots, 51 for 7.</summary>
    public static float AngleFor(int items) => items > 0 ? 360 / items : 0;

    /// <summary>Sets the number of slots; the angle between them follows.</summary>
    public void InitRewards(int total)
    {
        maxItems = total;
        anglePerItem = AngleFor(total);
    }

    public void SetActive(bool enable) => IsActive = enable;

    public int GetRandomItem() => GameRandom.Range(0, maxItems);
    public float GetAngleByItemIndex(int i) => anglePerItem * i;

    /// <summary>Where slot i is drawn on the wheel so that it rests under a pointer at the top.</summary>
    public float GetSlotLocalAngle(int i) => Normalize(180f - GetAngleByItemIndex(i));

    /// <summary>The slot nearest the top pointer at the wheel's current angle.</summary>
    public int GetItemIndexAtPointer()
    {
        int best = 0;
        float bestGap = float.MaxValue;
        for (int i = 0; i < maxItems; i++)
        {
            float world = Normalize(GetSlotLocalAngle(i) + CurrentAngle);
            float gap = MathF.Min(world, 360 - world);
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        return best;
    }

    /// <summary>Turns clockwise to a random slot; -1 when the wheel is not accepting turns.</summary>
    public int DoRandomRotate()
    {
        if (!IsActive || IsTurning) return -1;
        int itemId = GetRandomItem();
        DoRotateWheelByClockWiseRotation(itemId);
        return itemId;
    }

    public void SpinWheel(int itemId) => DoRotateWheelByClockWiseRotation(itemId);

    public void DoRotateWheelByClockWiseRotation(int itemId)
    {
        float a = GetAngleByItemIndex(itemId);
        Rotate(itemId, a - extraRotateAngle - 360f * extraRotationsOnOneTimeRotate - CurrentAngle);
    }

    public void DoRotateWheelByAntiClockWiseRotation(int itemId)
    {
        float a = GetAngleByItemIndex(itemId);
        Rotate(itemId, a + extraRotateAngle + 360f * extraRotationsOnOneTimeRotate - CurrentAngle);
    }

    /// <summary>The rotate-request hook: a random slot, in the asked direction.</summary>
    void OnReadyForRotate(bool clockwise)
    {
        if (!IsActive || IsTurning) return;
        int itemId = GetRandomItem();
        if (clockwise) DoRotateWheelByClockWiseRotation(itemId);
        else DoRotateWheelByAntiClockWiseRotation(itemId);
    }

    public void HardRotateWheel(float extraAngle)
    {
        if (IsActive && !IsTurning) Wheel.localRotation += extraAngle;
    }

    void Rotate(int itemId, float rotateAngle)
    {
        if (IsTurning) return;
        HLog.D(TAG, "Lucky Wheel - Item index: " + itemId.ToString(CultureInfo.InvariantCulture));
        IsTurning = true;
        StartCoroutine(RoutineRotate(itemId, rotateAngle));
    }

    IEnumerator RoutineRotate(int itemId, float rotateAngle)
    {
        var wheel = Wheel;
        float start = wheel.localRotation;
        float elapsed = 0;
        bool ringOff = false;
        var curve = curveRotate ?? DefaultCurve;
        if (ringEffect != null) ringEffect.TurnOn(0.2f);
        while (elapsed < durationRotate)
        {
            wheel.localRotation = start + curve(elapsed / durationRotate) * rotateAngle;
            elapsed += ROTATE_STEP;
            if (!ringOff && elapsed / durationRotate >= 0.5f)
            {
                ringOff = true;
                if (ringEffect != null) ringEffect.TurnOff(1f);
            }
            yield return null;
        }
        // Exactly at the target, kept within one turn so the angle never grows without bound.
        wheel.localRotation = Normalize(start + rotateAngle);
        IsTurning = false;
        HLog.D(TAG, "Receive itemid : " + itemId.ToString(CultureInfo.InvariantCulture));
        EventWheelRotateFinish_Post?.Invoke(itemId);
    }

    public static float DefaultCurve(float t) => Easing.Evaluate(Ease.OutQuart, t);

    public static float Normalize(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0 : d;
    }
}
