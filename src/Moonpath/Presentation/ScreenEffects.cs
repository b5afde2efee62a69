using Moonpath.Core;

namespace Moonpath.Presentation;

/// <summary>A camera post effect: a shader, and its material made on first use.</summary>
public abstract class PostEffectBase : Behaviour, IPostEffect
{
    public Shader? shader;
    Material? _material;

    public Material? _Material
    {
        get
        {
            if (shader == null || !shader.isSupported) return null;
            if (_material == null || _material.shader != shader) _material = new Material(shader) { name = shader.name };
            return _material;
        }
    }

    /// <summary>Whether the effect changes the picture now; the camera skips its pass otherwise.</summary>
    public virtual bool IsActive => isActiveAndEnabled && _Material != null;

    public abstract void OnRenderImage(RenderTargetHandle source, DrawList list);
}

/// <summary>A full-screen ripple spreading from its start point. Once its ring has passed the
/// farthest corner it keeps "spreading" but shows nothing, and costs nothing.</summary>
public sealed class WaterWaveEffect : PostEffectBase
{
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    public float waveStartTime;
    public Vector4 startPos = new(0.5f, 0.5f, 0, 0);
    public bool showEffect;

    protected override void Awake() => shader ??= Shader.Find("Game/WaterWave");

    public override bool IsActive => showEffect && base.IsActive && CurWaveDistance - waveWidth < FarthestCorner();

    float CurWaveDistance => (Time.time - waveStartTime) * waveSpeed;

    /// <summary>How far the ring must travel to leave the picture, in the shader's units (x scaled by the aspect).</summary>
    float FarthestCorner()
    {
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        float x = Math.Max(startPos.X, 1f - startPos.X) * aspect, y = Math.Max(startPos.Y, 1f - startPos.Y);
        return MathF.Sqrt(x * x + y * y);
    }

    public void ShowEffect()
    {
        startPos = Vector4.Zero;
        waveStartTime = Time.time;
        showEffect = true;
    }

    public override void OnRenderImage(RenderTargetHandle source, DrawList list)
    {
        var mat = _Material;
        if (mat != null && showEffect)
        {
            mat.SetFloat("_distanceFactor", distanceFactor);
            mat.SetFloat("_timeFactor", timeFactor);
            mat.SetFloat("_totalFactor", totalFactor);
            mat.SetFloat("_waveWidth", waveWidth);
            mat.SetFloat("_curWaveDis", CurWaveDistance);
            mat.SetFloat("_Time", Time.time);
            mat.SetFloat("_aspect", Screen.height > 0 ? (float)Screen.width / Screen.height : 1f);
            mat.SetVector("_startPos", startPos);
        }
        Graphics.Blit(list, source, mat);
    }
}

/// <summary>Fades the picture towards grey and black; only a picture that is grey or dark
/// at the moment costs a pass.</summary>
public sealed class ScreenGrayCamera : Behaviour, IPostEffect
{
    public Shader? grayShader;
    Material? grayMat;
    public float gray;
    public float endGray;
    public bool graying;
    public float speed;
    public float black = 1f;
    public float endBlack = 1f;

    public bool IsActive => isActiveAndEnabled && graying && grayShader?.isSupported == true && grayMat != null
        && (gray > 0.001f || black < 0.999f);

    protected override void Start()
    {
        grayShader = Shader.Find("Game/ScreenGray");
        if (grayShader != null) grayMat = new Material(grayShader) { name = "ScreenGray" };
    }

    public void GrayCamera(float speed, float endGray, float endBlack)
    {
        this.speed = speed;
        this.endGray = endGray;
        this.endBlack = endBlack;
        graying = true;
    }

    public void ResetCamera()
    {
        gray = 0;
        graying = false;
        black = 1;
        grayMat?.SetFloat("_Gray", 0);
        grayMat?.SetFloat("_Black", 1);
    }

    protected override void Update()
    {
        if (!graying) return;
        float t = Time.deltaTime * speed;
        gray = Mathf.Lerp(gray, endGray, t);
        black = Mathf.Lerp(black, endBlack, t);
        grayMat?.SetFloat("_Gray", gray);
        grayMat?.SetFloat("_Black", black);
    }

    public void OnRenderImage(RenderTargetHandle source, DrawList list)
        => Graphics.Blit(list, source, graying && grayShader?.isSupported == true ? grayMat : null);
}

/// <summary>Starts the ripple on the main camera.</summary>
public sealed class ScreenEffectMgr : Singleton<ScreenEffectMgr>
{
    WaterWaveEffect? m_WaveEffect;

    protected override void Awake()
    {
        base.Awake();
        m_WaveEffect = Camera.main?.GetComponent<WaterWaveEffect>();
    }

    public void ShowWaveEffect()
    {
        if (m_WaveEffect == null || m_WaveEffect.IsDestroyed) m_WaveEffect = Camera.main?.GetComponent<WaterWaveEffect>();
        m_WaveEffect?.ShowEffect();
    }
}

/// <summary>Fits the main camera so the reference width always shows; taller screens see more
/// height. Fits again whenever the screen's size changes, and keeps the art no finer than the
/// screen can show (<see cref="QualitySettings.globalTextureMipmapLimit"/>).</summary>
public sealed class MainCameraAdapt : Behaviour
{
    public const float StandardSize = 9.6f;
    public Camera? mainCamera;
    public float StandardH;
    public float StandardW;

    protected override void Awake()
    {
        mainCamera = GetComponent<Camera>();
        StandardH = GlobalGameData.StandardH;
        StandardW = GlobalGameData.StandardW;
        Fit();
    }

    protected override void OnEnable() => Fit();

    protected override void OnScreenResized() => Fit();

    public void Fit()
    {
        if (mainCamera == null || Screen.height == 0) return;
        float r = (float)Screen.width / Screen.height;
        float s = StandardW / StandardH;
        mainCamera.orthographicSize = r > s ? StandardSize : StandardSize * s / r;
        GlobalGameData.CameraFactor = StandardSize / mainCamera.orthographicSize;
        QualitySettings.globalTextureMipmapLimit = TextureLimit(Screen.width, Screen.height, StandardW, StandardH);
    }

    /// <summary>Halvings of the art (drawn for the reference screen) that the screen would not
    /// show: the larger of the world's scale and the panels' (matched on width or height as
    /// <see cref="AdaptUICamera"/> does) decides.</summary>
    public static int TextureLimit(int width, int height, float standardW, float standardH)
    {
        if (width <= 0 || height <= 0) return 0;
        float scale = (float)width / height > standardW / standardH ? height / standardH : width / standardW;
        int limit = 0;
        while (limit < 2 && scale <= 0.5f / (1 << limit) + 1e-4f) limit++;
        return limit;
    }
}

/// <summary>Sizes a background sprite to the camera's view (again when the screen's size changes).</summary>
public sealed class AdaptBg : Behaviour
{
    protected override void Start() => Fit();

    protected override void OnScreenResized() => Fit();

    void Fit()
    {
        var sr = GetComponent<SpriteRenderer>();
        var cam = Camera.main;
        if (sr == null || cam == null) return;
        float h = cam.orthographicSize / 5.4f * 1080f / 100f;
        sr.size = new Vector2(h / (GlobalGameData.StandardH / GlobalGameData.StandardW), h);
    }
}

/// <summary>Scales an animated background to the camera's view (z scale 0: it is flat), again
/// when the screen's size changes.</summary>
public sealed class AdaptRigBg : Behaviour
{
    protected override void Start() => Fit();

    protected override void OnScreenResized() => Fit();

    void Fit()
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (GetComponent<RigRenderer>() == null && GetComponent<RigGraphic>() == null) return;
        float f = cam.orthographicSize / MainCameraAdapt.StandardSize;
        transform.localScale = new Vector3(f, f, 0);
    }
}
