using System.Collections;

namespace Moonpath.Presentation;

/// <summary>
/// Loads a scene in the background, reports its progress as whole percentages (1 … 100, one
/// step per 0.01 s at most, once the load has reached 90 %), and holds the switch to the new
/// scene until <see cref="ComeInScene"/> when asked to.
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    public Action<int>? ProgressValueNotify;
    AsyncOperation? m_Operation;
    readonly WaitForSeconds m_Wait = new(0.01f);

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
        while (!op.isDone)
        {
            // Truncated before the multiplication: 0 until the load reaches 90 %, then 100.
            target = (int)Math.Clamp(op.progress / 0.9f, 0f, 1f) * 100;
            while (value < target)
            {
                value++;
                Tools.Notify(ProgressValueNotify, value);
                yield return m_Wait;
            }
            if (value > 94)
            {
                Tools.Notify(ProgressValueNotify, value);
                if (active) op.allowSceneActivation = true;
            }
            yield return null;
        }
    }
}
