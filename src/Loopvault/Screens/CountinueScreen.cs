using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The continue offer after a fail: resume the same sub-level by a rewarded video or a saved life
/// within the countdown, or give the level up.
/// </summary>
public class CountinueScreen : Component
{
    public static CountinueScreen? instance;

    public Image? CircleFill;
    public Image[] HeartIcon = Array.Empty<Image>();
    public GameObject? VideoAdObj;
    public GameObject? LivesObj;
    public GameObject? BuyObj;
    public GameObject? UseLivesObj;
    public Text? HeartText;
    public Text? BuyText, UseText;
    public Text? scoreText;
    public Text? BestScoreText;

    /// <summary>False when the screen's layout could not be built: opening it then gives the level up at once.</summary>
    public bool hasLayout = true;

    public const float CountdownSeconds = 4f;
    public const float PulseSeconds = 0.45f;
    public const float OptionSeconds = 0.25f;
    public static readonly Vector3 PulseScale = new(1.15f, 1.15f, 1f);
    public static readonly Vector3 AloneScale = new(1.3f, 1.3f, 1f);
    public const float OptionX = 62f, OptionY = -10f;

    /// <summary>Pays one life when the host reports a watched bridge video.</summary>
    private static readonly Action AddLife = static () => SaveData.AddLives(1);

    private static GameManager? Game => GameManager.instance;
    private static bool LivesFeature => Game != null && (Game.isV17_IAPLives || Game.isV17_IAPLives_Remote);
    private static bool NoBuyLives => Game?.isV110_NoBuyLivesCountinue ?? false;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    // Nothing of an earlier opening may pulse on while the offer is closed.
    protected override void OnDisable()
    {
        foreach (var h in HeartIcon) if (h != null) Tweens.Kill(h.transform);
    }

    public void EnablePopup(bool isEnable)
    {
        if (CircleFill != null) Tweens.Kill(CircleFill);
        gameObject.SetActive(isEnable);
        foreach (var h in HeartIcon) if (h != null) Tweens.Kill(h.transform);
        if (!isEnable) return;
        if (!hasLayout) { CloseBtn(); return; }

        foreach (var h in HeartIcon)
        {
            if (h == null) continue;
            h.transform.localScale = Vector3.One;
            h.transform.ScaleTo(PulseScale, PulseSeconds).SetEase(Ease.InExpo).SetLoops(-1, LoopType.Yoyo);
        }

        if (LivesFeature) SetIcons(true);
        else if (VideoAdObj != null)
        {
            Tweens.Kill(VideoAdObj.transform);
            VideoAdObj.transform.localScale = AloneScale;
            VideoAdObj.transform.localPosition = new Vector3(0f, OptionY, 0f);
            LivesObj?.SetActive(false);
        }

        if (CircleFill != null)
        {
            CircleFill.fillAmount = 1f;
            CircleFill.FillTo(0f, CountdownSeconds).SetEase(Ease.Linear).OnComplete(_fillComplete ??= FillComplete);
        }
        if (BuyText != null) BuyText.text = ScreenTexts.Of("BUY") + "?";
        if (UseText != null) UseText.text = ScreenTexts.Of("USE") + "?";

        // The best score is recorded before a missing video can end the offer, which resets the run score.
        ShowScore(scoreText, BestScoreText);

        if (!Monetisation.Sdk.IsRewardedVideoAvailable()) FillComplete();
    }

    /// <summary>The run score, and the best score raised to it when it is at least as high.</summary>
    internal static void ShowScore(Text? score, Text? best)
    {
        long s = Game?.score ?? 0;
        if (score != null) score.text = ScreenFiles.Number(s);
        long b = SaveData.BestScore;
        if (s >= b)
        {
            b = s;
            SaveData.BestScore = s;
        }
        if (best != null) best.text = ScreenTexts.Of("BEST") + " : " + ScreenFiles.Number(b);
    }

    public void SetIcons(bool isFromEnable)
    {
        int lives = SaveData.Lives;
        if (lives <= 0)
        {
            BuyObj?.SetActive(true);
            UseLivesObj?.SetActive(false);
        }
        else
        {
            BuyObj?.SetActive(false);
            UseLivesObj?.SetActive(true);
            if (HeartText != null) HeartText.text = ScreenFiles.Number(lives);
        }
        if (!isFromEnable || VideoAdObj == null || LivesObj == null) return;

        Tweens.Kill(VideoAdObj.transform);
        Tweens.Kill(LivesObj.transform);
        if (lives <= 0 && NoBuyLives)
        {
            var p = VideoAdObj.transform.localPosition;
            VideoAdObj.transform.localPosition = new Vector3(0f, p.Y, p.Z);
            VideoAdObj.transform.localScale = AloneScale;
            VideoAdObj.SetActive(true);
            LivesObj.SetActive(false);
            return;
        }
        VideoAdObj.transform.localScale = Vector3.One;
        LivesObj.transform.localScale = Vector3.One;
        VideoAdObj.transform.localPosition = new Vector3(-OptionX, OptionY, 0f);
        LivesObj.transform.localPosition = new Vector3(OptionX, OptionY, 0f);
        VideoAdObj.SetActive(true);
        LivesObj.SetActive(true);
    }

    // Bound once, not at every offer.
    [NoCopy] private Action? _fillComplete;

    /// <summary>The countdown ran out, or no video is ready: the video option gives way.</summary>
    public void FillComplete()
    {
        if (!LivesFeature) { CloseBtn(); return; }
        if (NoBuyLives && SaveData.Lives < 1) return;
        if (CircleFill != null) Tweens.Kill(CircleFill);
        if (VideoAdObj != null) VideoAdObj.transform.ScaleTo(Vector3.Zero, OptionSeconds);
        if (LivesObj != null)
        {
            var p = LivesObj.transform.localPosition;
            LivesObj.transform.LocalMoveTo(new Vector3(0f, p.Y, p.Z), OptionSeconds);
            LivesObj.transform.ScaleTo(AloneScale, OptionSeconds);
        }
    }

    public void CountinueBtnClick()
    {
        // The advert covers the game as on a phone, where the game stands still meanwhile: the
        // countdown waits, so it cannot end the offer under a video that is still playing.
        if (CircleFill != null) Tweens.Pause(CircleFill);
        Monetisation.Sdk.ShowRewardedVideo(AdShowSuccess);
    }

    public void AdShowSuccess(bool isSuccess)
    {
        // A completion that arrives after the offer closed (given up meanwhile) must not resume a rebuilt level.
        if (!gameObject.activeSelf) return;
        if (!isSuccess) { CloseBtn(); return; }
        EnablePopup(false);
        Game?.ContinueGame();
    }

    public void CountinueLivesBtnClick()
    {
        int lives = SaveData.Lives;
        if (lives >= 1)
        {
            SaveData.Lives = lives - 1;
            if (HeartText != null) HeartText.text = ScreenFiles.Number(lives - 1);
            EnablePopup(false);
            Game?.ContinueGame();
            return;
        }
        // Closed bridge: nothing is sent, nothing plays and the offer stays as it is.
        AdsManagerInfo.Instance?.PlayAdsVideo(AddLife);
    }

    /// <summary>Gives the level up: score 0, the same level built again, the menu in front of it.</summary>
    public void CloseBtn()
    {
        EnablePopup(false);
        var game = Game;
        if (game != null) game.score = 0;
        StackManager.instance?.ClearStack();
        game?.InitiateGame();
        Menu.instance?.EnableObj(true);
        if (game != null && !game.isV17_FSAds) game.ShowInterstitial();
    }
}
