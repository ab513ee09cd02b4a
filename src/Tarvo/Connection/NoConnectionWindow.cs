using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo;

/// <summary>
/// Full-screen no-connection warning, shown before an interstitial when the device has been offline for longer than
/// a tolerance, and faded out by itself once the connection is back. Offline time is summed in whole check periods.
/// </summary>
/// <remarks>
/// Main thread only; stepped by the system service with <see cref="ManualUpdate"/>. The window's visibility is the
/// active flag of <see cref="frameTransform"/>'s object. The animated look (dimmer colour, icon colour, frame scale)
/// and the message are kept in <see cref="DimmerColor"/>, <see cref="IconColor"/>, <see cref="DimmerEnabled"/> and
/// <see cref="Message"/> and the frame's scale, and copied each frame onto <see cref="blackScreen"/>, <see cref="icon"/>
/// and <see cref="text"/> when the template sets them.
/// </remarks>
public sealed class NoConnectionWindow : Behaviour, ICloseOnEscape
{
    /// <summary>Resource path of the window's template.</summary>
    public const string TemplatePath = "Tarvo/Prefabs/NoConnectionWindow";

    public const string TextChinese = "读取数据失败\n请检查您的网络连接状态";
    public const string TextJapanese = "データを読み込めません\n接続を確認してください";
    public const string TextEnglish = "Can't load data\nCheck your connection";

    private const float HiddenBelow = 1f / 512f;

    /// <summary>Full-screen dimmer behind the frame; enabled with <see cref="DimmerEnabled"/>, coloured <see cref="DimmerColor"/>.</summary>
    public Image? blackScreen;

    /// <summary>Pulsing icon in the frame, coloured <see cref="IconColor"/>.</summary>
    public Image? icon;

    /// <summary>The window frame; its object's active flag is the window's visibility.</summary>
    public Transform? frameTransform;

    /// <summary>The message, showing <see cref="Message"/>.</summary>
    public Text? text;

    /// <summary>Period of the connection check in seconds.</summary>
    public float checkInterval = 1f;

    public float animGoal;
    public float animCurrent;

    /// <summary>Seconds offline, summed over the checks since the connection was last seen.</summary>
    public float disconnection;

    /// <summary>Offline seconds above which the window shows; the largest float (never) until <see cref="ManualStart"/>.</summary>
    public float torrelanceSeconds = float.MaxValue;

    public float checkTimer;

    /// <summary>The full-screen dimmer is drawn.</summary>
    public bool DimmerEnabled { get; private set; }

    /// <summary>Colour of the dimmer: black at half the animation value.</summary>
    public Color DimmerColor { get; private set; } = Color.Clear;

    /// <summary>Colour of the pulsing icon.</summary>
    public Color IconColor { get; private set; } = new(0.5f, 0.25f, 0.25f, 1f);

    /// <summary>The message in the system language.</summary>
    public string Message { get; private set; } = string.Empty;

    public bool Visible => frameTransform != null && frameTransform.SceneObject.ActiveSelf;

    /// <summary>Open while it shows and is not already fading out.</summary>
    public bool OpenForEscape => Visible && animGoal > 0f;

    /// <summary>Escape fades the window out; it shows again at the next check that finds the device still offline.</summary>
    public void CloseOnEscape() => Hide();

    /// <summary>Creates the window from its template under <paramref name="parent"/>; null, with a warning, when the template or its component is missing.</summary>
    public static NoConnectionWindow? Instantiate(Transform? parent)
    {
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template == null)
        {
            Log.Warning(TemplatePath + " が存在しません");
            return null;
        }
        var copy = Instantiate(template, parent, false);
        var window = copy.GetComponent<NoConnectionWindow>();
        if (window == null) Log.Warning(TemplatePath + " has no NoConnectionWindow component.");
        return window;
    }

    /// <summary>The message for a system language: simplified Chinese, Japanese, or English for every other one.</summary>
    public static string TextFor(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => TextChinese,
        SystemLanguage.Japanese => TextJapanese,
        _ => TextEnglish,
    };

    /// <summary>Stores the tolerance and applies the animation once, which hides the window.</summary>
    public void ManualStart(float torrelanceSeconds)
    {
        animCurrent = 0f;
        this.torrelanceSeconds = torrelanceSeconds;
        ApplyAnimation();
        CopyToView();
    }

    /// <summary>Animates towards the goal and checks the connection every <see cref="checkInterval"/> seconds.</summary>
    public void ManualUpdate(float unscaledDeltaTime)
    {
        animCurrent += (animGoal - animCurrent) * unscaledDeltaTime * 16f;
        if (Visible) ApplyAnimation();
        CopyToView();
        checkTimer += unscaledDeltaTime;
        if (checkTimer < checkInterval) return;
        if (Online)
        {
            disconnection = 0f;
            animGoal = 0f;
        }
        else
        {
            disconnection += checkTimer;
        }
        checkTimer = 0f;
    }

    /// <summary>Shows the window when the device has been offline for longer than the tolerance.</summary>
    public bool TryShow()
    {
        if (Online) return false;
        Log.Info("CheckConnection : " + disconnection.ToString(System.Globalization.CultureInfo.InvariantCulture) + " <> "
            + torrelanceSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!(disconnection > torrelanceSeconds)) return false;
        Show();
        return true;
    }

    public void Show()
    {
        DimmerEnabled = true;
        frameTransform?.SceneObject.SetActive(true);
        animGoal = 1f;
        Message = TextFor(Application.SystemLanguage);
        CopyToView();
    }

    public void Hide() => animGoal = 0f;

    /// <summary>Tries to show the window once, then waits while it is visible.</summary>
    public IEnumerator CoTryShow()
    {
        TryShow();
        while (Visible) yield return null;
    }

    /// <summary>Puts the animated look and the message on the window's images and text.</summary>
    private void CopyToView()
    {
        if (blackScreen != null)
        {
            blackScreen.Enabled = DimmerEnabled;
            blackScreen.Color = DimmerColor;
        }
        if (icon != null) icon.Color = IconColor;
        if (text != null) text.Value = Message;
    }

    private static bool Online => Application.InternetReachability != InternetReachability.NotReachable;

    private void ApplyAnimation()
    {
        DimmerColor = new Color(0f, 0f, 0f, animCurrent * 0.5f);
        if (frameTransform != null) frameTransform.LocalScale = new Vector3(animCurrent * 0.75f, animCurrent * 0.75f, 1f);
        float t = Time.UnscaledTime;
        IconColor = new Color(0.5f + 0.25f * (1f + MathF.Sin(MathF.PI * t)), 0.25f, 0.25f, 1f);
        if (animGoal == 0f && animCurrent < HiddenBelow)
        {
            DimmerEnabled = false;
            frameTransform?.SceneObject.SetActive(false);
        }
    }
}
