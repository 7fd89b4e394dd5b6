using System.Globalization;
using Loopvault.Engine.Input;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The tower preview: hides the rings, the character and the HUD and steps a ten-disc preview tower
/// through every tower shape with the left and right buttons (or the arrow keys). Nothing is saved.
/// </summary>
public class SkinScreen : Component
{
    public static SkinScreen? instance;

    public GameObject? RingObj, CanvasObj, TankObj, HudManager;
    public GameObject? LeftBtnObj, RightBtnObj;
    /// <summary>Index of the previewed tower shape.</summary>
    public int counter;

    // Our own: "3 / 12" under the tower.
    public Text? CounterText;

    public const int PreviewDiscs = 10;
    public const float CloseSeconds = 2f;

    private static StackManager? Stack => StackManager.instance;

    protected override void Start()
    {
        instance ??= this;
        gameObject.SetActive(false);
    }

    public void EnableScreen(bool isEnable)
    {
        gameObject.SetActive(isEnable);
        // The character object carries the camera rig, so the preview hides the skin in play, not the rig.
        if (isEnable) TankObj = TankAnimation.instance?.CurrentTank?.gameObject;
        RingObj?.SetActive(!isEnable);
        CanvasObj?.SetActive(!isEnable);
        TankObj?.SetActive(!isEnable);
        HudManager?.SetActive(!isEnable);
        if (!isEnable) return;
        counter = Stack?.stackSkinsCounter ?? 0;
        SetLeftRightBtn();
        Stack?.AssignCurrentTower(counter, PreviewDiscs);
    }

    public void SetLeftRightBtn()
    {
        int last = (Stack?.StackTowerArray.Length ?? 0) - 1;
        if (counter <= 0)
        {
            counter = 0;
            LeftBtnObj?.SetActive(false);
            RightBtnObj?.SetActive(last > 0);
        }
        else
        {
            if (counter < last) RightBtnObj?.SetActive(true);
            else
            {
                counter = last;
                RightBtnObj?.SetActive(false);
            }
            LeftBtnObj?.SetActive(true);
        }
        if (CounterText != null)
            CounterText.text = (counter + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(1, last + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void LeftBtn()
    {
        counter--;
        SetLeftRightBtn();
        GenerateSelectedTower();
    }

    public void RightBtn()
    {
        counter++;
        SetLeftRightBtn();
        GenerateSelectedTower();
    }

    public void GenerateSelectedTower() => Stack?.AssignCurrentTower(counter, PreviewDiscs);

    public void BackBtn()
    {
        if (IsInvoking(nameof(EnableMenu))) return;
        LeftBtnObj?.SetActive(false);
        RightBtnObj?.SetActive(false);
        var levels = LevelManager.instance;
        int discs = levels != null && levels.currentPatternNo >= 0 && levels.currentPatternNo < levels.HitValuesArray.Length
            ? levels.HitValuesArray[levels.currentPatternNo] : PreviewDiscs;
        Stack?.AssignCurrentTower(Stack.stackSkinsCounter, discs);
        Invoke(nameof(EnableMenu), CloseSeconds);
    }

    public void EnableMenu()
    {
        EnableScreen(false);
        Menu.instance?.EnableObj(true);
    }

    // The arrow keys press whichever step button is shown.
    protected override void Update()
    {
        var input = world.Input;
        if (input.GetKeyDown(InputKey.Left) && LeftBtnObj != null && LeftBtnObj.activeSelf) LeftBtn();
        else if (input.GetKeyDown(InputKey.Right) && RightBtnObj != null && RightBtnObj.activeSelf) RightBtn();
    }
}
