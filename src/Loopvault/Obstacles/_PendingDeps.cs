// Stand-ins for classes other owners are building; deleted once their skeletons land.
using Loopvault.Engine.Scene;

namespace Loopvault.Core
{
    public sealed class GameManager : Component
    {
        public static GameManager? instance;
        /// <summary>
        /// This flag starts on, while the two below start off until something sets them.
        /// </summary>
        public bool isV15_NearMiss = true;
        public bool isV15_NoBarrier_Boss;
        public bool isV17_TNT;
        /// <summary>
        /// The first instance to wake keeps the static slot: ??= leaves a filled slot alone, so a
        /// later one does not replace it.
        /// </summary>
        protected override void Wake() { instance ??= this; }
    }

    [Serializable]
    public sealed class Parts
    {
        /// <summary>
        /// Each new object gets its own 36 zeroed entries, indexes 0 to 35.
        /// </summary>
        public int[] partArray = new int[36];
        public int rotationType;
        public int rotationDuration;
    }

    public sealed class PresetPattern : Component
    {
        public int HitCounter;
        public List<Parts> RingList = new();
    }

    public sealed class LevelManager : Component
    {
        public static LevelManager? instance;
        /// <summary>
        /// Starts empty rather than null, so its length is readable before assignment, but even
        /// index 0 is out of range.
        /// </summary>
        public PresetPattern[] SelectedPatterns = Array.Empty<PresetPattern>();
        public int subLevelCount;
        public int currentPatternNo;
        protected override void Wake() { instance ??= this; }
    }
}

namespace Loopvault.Engine.UI
{
    public sealed class InputField : Component
    {
        public string text = "";
    }
}
