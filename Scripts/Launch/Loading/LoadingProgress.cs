using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// The loading bar: a slider nobody drags, a percentage, a hint line and the fire-engine
/// picture riding the slider's handle. When the picture reaches <see cref="_carEndPos"/> it
/// stops there, the water shows and, half a second later, the fire plays its end.
/// </summary>
public class LoadingProgress : Component
{
    public const string FireIdleClip = "fireIdle";
    public const string FireEndClip = "fireEnd";
    private const float WaterLeadSeconds = 0.5f;

    public Slider _progressSlider = null!;
    public Text _percentText = null!;
    public Text _hintText = null!;
    public RectTransform _car = null!;
    /// <summary>Anchored position where the picture stops.</summary>
    public Vector2 _carEndPos = new(960, -28);
    public Animation _fireAnim = null!;
    public Animation _waterAnim = null!;

    private bool _isCarReachEnd;
    private float _totalProgress;

    public bool IsCarReachEnd => _isCarReachEnd;

    /// <summary>The picture has arrived and the fire has played its end to the last frame.</summary>
    public bool IsFireOut => _isCarReachEnd && _fireAnim.CurrentClip == FireEndClip && !_fireAnim.IsPlaying;
    public float TotalProgress => _totalProgress;

    protected override void OnEnable() => Reset();

    public void Reset()
    {
        StopAllCoroutines();
        _hintText.Value = "";
        _percentText.Value = "";
        _isCarReachEnd = false;
        _fireAnim.Play(FireIdleClip);
        _waterAnim.SceneObject.SetActive(false);
        _totalProgress = 0;
        _progressSlider.Value = 0;
        FollowHandle();
    }

    public void RefreshHint(string hint) => _hintText.Value = hint;

    public void RefreshProgress(float progress)
    {
        _totalProgress = progress;
        _progressSlider.Value = progress;
        _percentText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(_progressSlider.Value * 100));
        if (_isCarReachEnd) return;
        FollowHandle();
        if (_car.AnchoredPosition.X >= _carEndPos.X)
        {
            _car.AnchoredPosition = _carEndPos;
            _isCarReachEnd = true;
            StartCoroutine(FightFire());
        }
    }

    private IEnumerator FightFire()
    {
        _waterAnim.SceneObject.SetActive(true);
        LaunchSounds.PlaySiren();
        yield return new WaitForSeconds(WaterLeadSeconds);
        _fireAnim.Play(FireEndClip);
    }

    private void FollowHandle()
    {
        if (_progressSlider.HandleRect is { } handle) _car.Position = handle.Position;
    }
}
