using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>One entry of the character strip: the showcase skin it shows and how the character is unlocked.</summary>
public class CannonElement_Selection : Component
{
    public enum LockBased { GemBased, AchievementBased, SpecialPackage }

    /// <summary>The lock text index whose condition is the level reached: the only one that unlocks by itself.</summary>
    public const int LevelAchievement = 6;

    public TankElement? tankElement;
    /// <summary>The character's number: its index in the strip after reordering, the number of its saved keys.</summary>
    public int myNumber;
    /// <summary>Price in gems (gem-locked entries).</summary>
    public int GemCount;
    /// <summary>Index of the lock text in the screen's list.</summary>
    public int AchvmentArrayNumber;
    /// <summary>The level that must have been passed (level-locked entries); also the number in the lock text.</summary>
    public int AchvmentValue;
    public bool isUnlocked;
    public LockBased lockBase;
    /// <summary>Unlocked by its level condition and never chosen since.</summary>
    public bool isRecentlyUnlocked;

    public void CurrentSelected() => tankElement?.PoseCharacter();

    public void Deselect() => tankElement?.AllignedToPerfectPos_CharacterScreen();

    /// <summary>Applies the level condition: true when it unlocks the character now (and it was never chosen).</summary>
    public bool CheckForMyAchievement()
    {
        if (lockBase != LockBased.AchievementBased || AchvmentArrayNumber != LevelAchievement || AchvmentValue >= SaveData.CurrentLevel)
            return false;
        if (SaveData.GetSelectedOnce(myNumber) != 0)
        {
            isRecentlyUnlocked = false;
            return false;
        }
        isRecentlyUnlocked = true;
        SaveData.SetUnlockCannon(myNumber, 1);
        return true;
    }
}

/// <summary>Shrinks a strip entry as it moves away from the strip's centre, in whole steps of 1/<see cref="cellWidth"/>.</summary>
public class coverFlowUnit : Component
{
    public Transform? mTrans;
    /// <summary>The clipping panel of the strip: on the parent of the entry's parent.</summary>
    public ClipPanel? mPanel;
    public float cellWidth = CannonSelectionScreen.CellStep;
    public float downScale;
    public float pos, dist;

    public const float DownScale = 0.6f;

    protected override void Start()
    {
        mTrans = transform;
        mPanel = transform.parent?.parent?.gameObject.GetComponent<ClipPanel>();
        downScale = DownScale;
    }

    protected override void Update() => Measure();

    public void Measure()
    {
        if (mTrans == null || mPanel == null || !(cellWidth > 0f)) return;
        float strip = mTrans.parent?.localPosition.X ?? 0f;
        pos = strip + mTrans.localPosition.X - mPanel.clipOffset.X;
        dist = Math.Clamp(MathF.Abs(pos), 0f, cellWidth);
        float size = MathF.Round(cellWidth * ((cellWidth - dist * downScale) / cellWidth), MidpointRounding.ToEven);
        mTrans.localScale = new Vector3(size / cellWidth);
    }
}
