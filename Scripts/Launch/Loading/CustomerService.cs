using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// The customer service panel: shows the picture fetched from the content server, keeps it
/// for later opens, and closes when its mask button (the panel itself) is pressed.
/// </summary>
public class CustomerService : Component
{
    private const string PictureName = "/CustomerService.png";
    private const long LargestPicture = 16 << 20;

    private RawImage? _rawImage;
    private Texture? _contentTexure;
    private readonly WaitForSeconds _waitWebABUrl = new(0.5f);
    private Button? _maskBtn;

    /// <summary>Seconds without a byte after which the fetch gives up (a later open tries again); a scene setting.</summary>
    public int stallSeconds = 30;

    /// <summary>The clock of the stall limit; tests hand in a fake one.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The picture once it has been fetched.</summary>
    public Texture? Picture => _contentTexure;

    protected override void Awake()
    {
        _rawImage = SceneObject.GetComponentInChildren<RawImage>(includeInactive: true);
        _maskBtn = GetComponent<Button>();
        _maskBtn?.OnClick.AddListener(Hide);
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        if (_contentTexure is null) StartCoroutine(FetchPicture());
    }

    public void Hide()
    {
        StopAllCoroutines();
        SceneObject.SetActive(false);
    }

    private IEnumerator FetchPicture()
    {
        var config = AppConfig.Instance;
        while (config.WebABUrl == "") yield return _waitWebABUrl;

        var url = config.WebABUrl + config.AppVersion + "/Notice/" + config.Agent + PictureName;
        using var request = WebRequest.Get(url);
        request.StallSeconds = stallSeconds;
        request.TimeProvider = Clock;
        request.MaxBodyBytes = LargestPicture;
        yield return request.SendWebRequest();
        var picture = request.Result == WebRequestResult.Success ? request.GetTexture() : null;
        if (picture is null)
        {
            Log.Warning("request fail,url:" + url + ",error:" + (request.Error ?? "not a picture"));
            yield break;
        }
        _contentTexure = picture;
        if (_rawImage is not null)
        {
            _rawImage.Texture = picture;
            _rawImage.Color = Color32.White;
        }
    }
}
