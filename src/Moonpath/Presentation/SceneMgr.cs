using System.Collections;
using Moonpath.Core;

namespace Moonpath.Presentation;

/// <summary>
/// Loads a scene in the background, reports its progress as whole percentages (1 … 100, one
/// step per 0.01 s at most, once the load has reached 90 %), and holds the switch to the new
/// scene until <see cref="ComeInScene"/> when asked to.
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    public const string LoginScene = "Login";
    public const string MainScene = "Main";

    public Action<int>? ProgressValueNotify;
    AsyncOperation? m_Operation;

    protected override void Awake()
    {
        base.Awake();
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ProgressValueNotify = null;
    }

    public bool IsLoading => m_Operation != null && !m_Operation.isDone;

    public void LoadSceneAsync(string sceneName, bool active)
    {
        Tools.Notify(ProgressValueNotify, 0);
        StartCoroutine(Loading(sceneName, active));
    }

    public void ComeInScene()
    {
        if (m_Operation != null) m_Operation.allowSceneActivation = true;
    }

    public void LoadScene(string sceneName) => EngineHost.Current.Scenes.LoadScene(sceneName);

    IEnumerator Loading(string sceneName, bool active)
    {
        AsyncOperation op;
        try { op = EngineHost.Current.Scenes.LoadSceneAsync(sceneName); }
        catch (Exception e)
        {
            Tools.LogError("场景加载失败：" + sceneName + " " + e.Message);
            yield break;
        }
        m_Operation = op;
        op.allowSceneActivation = false;
        int target = 0, value = 0;
        float owed = Step;
        while (!op.isDone || value < target)
        {
            // Truncated before the multiplication: 0 until the load reaches 90 %, then 100.
            target = (int)Math.Clamp(op.progress / 0.9f, 0f, 1f) * 100;
            if (value < target)
            {
                // One step per 0.01 s, as many as the frame took: a 60 Hz frame makes one or two.
                owed += Time.deltaTime;
                while (value < target && owed >= Step - 1e-6f)
                {
                    owed -= Step;
                    value++;
                    Tools.Notify(ProgressValueNotify, value);
                }
            }
            else owed = Step;
            if (value > 94)
            {
                Tools.Notify(ProgressValueNotify, value);
                if (active) op.allowSceneActivation = true;
            }
            yield return null;
        }
    }

    /// <summary>Seconds per step of the bar.</summary>
    const float Step = 0.01f;
}
