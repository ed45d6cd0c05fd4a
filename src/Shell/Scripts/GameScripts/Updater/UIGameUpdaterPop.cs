using Engine.UI;
using LuaCore;

/// <summary>
/// The updater's dialog: a title, a content text and either two buttons (left, right) or one (middle).
/// Its actions are kept until a later form replaces them or the dialog is destroyed; then they are released.
/// </summary>
public class UIGameUpdaterPop : ComponentSingleton<UIGameUpdaterPop>
{
    const string BodyPath = "ImgBg";
    const string LeftPath = "ImgBg/leftBtn";
    const string RightPath = "ImgBg/rightBtn";
    const string MiddlePath = "ImgBg/middleBtn";
    const string LeftTextPath = "ImgBg/leftBtn/Text";
    const string RightTextPath = "ImgBg/rightBtn/Text";
    const string MiddleTextPath = "ImgBg/middleBtn/Text";
    const string TitlePath = "ImgBg/title";
    const string ContentPath = "ImgBg/content";

    GameObject? panel;
    Button? leftBtn;
    Button? rightBtn;
    Button? middleBtn;
    RichText? leftBtnTxt;
    RichText? rightBtnTxt;
    RichText? middleBtnTxt;
    RichText? title;
    RichText? content;
    Action? leftAction;
    Action? rightAction;
    Action? middleAction;

    protected override void Start()
    {
        panel = transform.Find(BodyPath)?.gameObject;
        leftBtn = Find<Button>(LeftPath);
        rightBtn = Find<Button>(RightPath);
        middleBtn = Find<Button>(MiddlePath);
        leftBtnTxt = Find<RichText>(LeftTextPath);
        rightBtnTxt = Find<RichText>(RightTextPath);
        middleBtnTxt = Find<RichText>(MiddleTextPath);
        title = Find<RichText>(TitlePath);
        content = Find<RichText>(ContentPath);
        Hide();
    }

    T? Find<T>(string path) where T : class => transform.Find(path)?.GetComponent<T>();

    public void ShowTwo(string leftBtnTxt, string rightBtnTxt, string content, string title, Action? leftFunc, Action? rightFunc)
    {
        panel!.SetActive(true);
        middleBtn!.gameObject.SetActive(false);
        leftBtn!.gameObject.SetActive(true);
        rightBtn!.gameObject.SetActive(true);
        var oldLeft = leftAction;
        var oldRight = rightAction;
        leftAction = leftFunc;
        rightAction = rightFunc;
        ReleaseUnlessKept(oldLeft);
        ReleaseUnlessKept(oldRight);
        this.content!.text = content;
        this.title!.text = title;
        this.leftBtnTxt!.text = leftBtnTxt;
        this.rightBtnTxt!.text = rightBtnTxt;
        leftBtn.onClick.RemoveAllListeners();
        rightBtn.onClick.RemoveAllListeners();
        leftBtn.onClick.AddListener(OnClickLeft);
        rightBtn.onClick.AddListener(OnClickRight);
    }

    /// <summary>The left and right actions of an earlier two-button form stay stored; their buttons are hidden.</summary>
    public void ShowOne(string middleBtnTxt, string content, string title, Action? middleFunc)
    {
        panel!.SetActive(true);
        middleBtn!.gameObject.SetActive(true);
        leftBtn!.gameObject.SetActive(false);
        rightBtn!.gameObject.SetActive(false);
        this.content!.text = content;
        this.title!.text = title;
        this.middleBtnTxt!.text = middleBtnTxt;
        var oldMiddle = middleAction;
        middleAction = middleFunc;
        ReleaseUnlessKept(oldMiddle);
        middleBtn.onClick.RemoveAllListeners();
        middleBtn.onClick.AddListener(OnClickMiddle);
    }

    public void Hide()
    {
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    public void OnClickLeft() => Run(leftAction);

    public void OnClickRight() => Run(rightAction);

    public void OnClickMiddle() => Run(middleAction);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var actions = new[] { leftAction, rightAction, middleAction };
        leftAction = rightAction = middleAction = null;
        foreach (var a in actions) LuaEnv.Release(a);
    }

    // One delegate may sit in two places (the same action for two buttons).
    void ReleaseUnlessKept(Action? old)
    {
        if (old is null || ReferenceEquals(old, leftAction) || ReferenceEquals(old, rightAction) || ReferenceEquals(old, middleAction)) return;
        LuaEnv.Release(old);
    }

    /// <summary>Hidden first, so an action may show the dialog again with new texts.</summary>
    void Run(Action? action)
    {
        if (action is null) return;
        Hide();
        action();
    }
}
