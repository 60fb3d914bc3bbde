using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;

namespace Vantrel.Update;

/// <summary>
/// The update screen's handles: the status line, the progress bar, the installed version and the alert box with
/// its three buttons. It sits on the screen's root object and finds its parts by their child paths.
/// </summary>
public class CheckVersionControl : Behaviour
{
    /// <summary>The live update screen, if there is one.</summary>
    public static CheckVersionControl? inst
    {
        get => RunContext.current.Get<Holder>().inst;
        set => RunContext.current.Get<Holder>().inst = value;
    }

    public Button? Button_Close;
    public Button? Button_Ok;
    public Button? Button_Cancel;
    public Slider? VersionBar;
    public Image? VersionBarBg;
    public Text? VersionTips;
    public Text? Text_Version;
    public Text? Text_Content;
    public SceneObject? AlertLayer;
    public Action? confirmHandler;
    public Action? cancelHandler;

    protected override void Awake()
    {
        inst = this;
        Button_Close = Find<Button>("AlertLayer/Center/Button_Close");
        Button_Ok = Find<Button>("AlertLayer/Center/Button_Ok");
        Button_Cancel = Find<Button>("AlertLayer/Center/Button_Cancel");
        VersionBar = Find<Slider>("VersionBarBg/VersionBar");
        VersionBarBg = Find<Image>("VersionBarBg");
        VersionTips = Find<Text>("VersionTips");
        Text_Version = Find<Text>("Text_Version");
        Text_Content = Find<Text>("AlertLayer/Center/Text");
        AlertLayer = transform.Find("AlertLayer")?.sceneObject;
        Button_Ok?.onClick.AddListener(ComfirmHandle);
        Button_Cancel?.onClick.AddListener(CancelHandle);
        Button_Close?.onClick.AddListener(CloseHandle);
        VersionInfo.localPatchChanged += ShowVersion;
        ShowVersion(VersionInfo.localPatch);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        VersionInfo.localPatchChanged -= ShowVersion;
        Button_Ok?.onClick.RemoveAllListeners();
        Button_Cancel?.onClick.RemoveAllListeners();
        Button_Close?.onClick.RemoveAllListeners();
    }

    private T? Find<T>(string path) where T : Component => transform.Find(path)?.sceneObject.GetComponent<T>();

    private void ShowVersion(string version)
    {
        if (Text_Version != null) Text_Version.text = "Version:" + version;
    }

    /// <summary>Shows the alert with a message; the captions stay those of the screen.</summary>
    public void ShowAlert(string msg, Action? _confirmHandler, Action? _cancelHandler, string? confirmStr = null, string? cancelStr = null)
    {
        AlertLayer?.SetActive(true);
        if (Text_Content != null) Text_Content.text = msg;
        confirmHandler = _confirmHandler;
        cancelHandler = _cancelHandler;
    }

    public void HideAlert() => AlertLayer?.SetActive(false);

    /// <summary>Shows the bar with a status text and a value.</summary>
    public void SetProgress(string msg, float per)
    {
        VersionBarBg?.sceneObject.SetActive(true);
        if (VersionTips != null) VersionTips.text = msg;
        if (VersionBar != null) VersionBar.value = per;
    }

    public void HideLabel()
    {
        VersionTips?.sceneObject.SetActive(false);
        VersionBarBg?.sceneObject.SetActive(false);
    }

    public void DestroySelf() => sceneObject.SetActive(false);

    public void ComfirmHandle() => confirmHandler?.Invoke();

    public void CancelHandle() => cancelHandler?.Invoke();

    public void CloseHandle() => HideAlert();

    private sealed class Holder
    {
        public CheckVersionControl? inst;
    }
}
