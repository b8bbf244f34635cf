using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Wheel;

/// <summary>
/// The glowing ring shown while the wheel turns: fades in and speeds up, then fades out and slows,
/// in real time so it keeps going while the game is paused.
/// </summary>
public class SpinRingEffect : MonoBehaviour
{
    public float maxSpeed = 5f;
    public bool IsActive;
    public float currentSpeed;
    /// <summary>The ring's opacity (its canvas group's alpha).</summary>
    public float ringCanvase;

    float _from, _to, _speedFrom, _speedTo, _elapsed, _duration;

    /// <summary>Turns the ring on over <paramref name="seconds"/>.</summary>
    public void TurnOn(float seconds = 0.2f)
    {
        IsActive = true;
        Begin(1f, maxSpeed, seconds);
    }

    /// <summary>Turns the ring off over <paramref name="seconds"/>.</summary>
    public void TurnOff(float seconds = 1f)
    {
        IsActive = false;
        Begin(0f, 0f, seconds);
    }

    void Begin(float alpha, float speed, float seconds)
    {
        _from = ringCanvase; _to = alpha;
        _speedFrom = currentSpeed; _speedTo = speed;
        _elapsed = 0; _duration = seconds;
        if (seconds <= 0) { ringCanvase = alpha; currentSpeed = speed; }
    }

    protected override void Update()
    {
        if (_elapsed < _duration)
        {
            _elapsed += Time.unscaledDeltaTime;
            float t = Mathf.Clamp01(_elapsed / _duration);
            ringCanvase = Mathf.Lerp(_from, _to, t);
            currentSpeed = Mathf.Lerp(_speedFrom, _speedTo, t);
        }
        if (currentSpeed != 0) transform.localRotation += currentSpeed * Time.unscaledDeltaTime;
    }
}
