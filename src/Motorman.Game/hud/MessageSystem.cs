// The board's enumerations keep the lower-case names the message catalogue is written in.
#pragma warning disable CS8981
using Motorman.Engine.UI;

namespace Motorman.Hud;

/// <summary>The message board of a run: one catalogue message at a time, queued by priority.</summary>
public sealed class MessageSystem : Component
{
    public enum priorities { low = 0, medium = 1, high = 2 }
    public enum directions { horizontal = 0, vertical = 1 }
    /// <summary>
    /// The values run from 0 to 10 without a gap, matching the eleven slots of colors; a new value
    /// needs a longer array before it can serve as an index there.
    /// </summary>
    public enum color { yellow = 0, red = 1, green = 2, blue = 3, maroon = 4, grey = 5, greener = 6, orange = 7, white = 8, lightBlue = 9, yellow2 = 10 }
    public enum categories { tutorial = 0, speed = 1, signal = 2, station = 3, trackChange = 4, route = 5, win = 6, lose = 7, experience = 8 }
    public enum polarities { positive = 0, negative = 1, neutral = 2 }
    public enum flashType { single = 0, multiple = 1, staged = 2 }
    public enum angles { up = 0, down = 1, left = 2, right = 3 }

    /// <summary>One catalogue entry.</summary>
    public sealed class Message
    {
        public string phrase = "";
        public int duration = 3;
        public int position;
        public categories category = categories.station;
        public polarities polarity = polarities.neutral;
        /// <summary>
        /// The field shares its type's name; C# resolves color.blue to the enum value here, so the
        /// initialiser doesn't read the field itself.
        /// </summary>
        public color color = color.blue;
        public angles angle;
        public directions direction;
        public priorities priority = priorities.low;
    }

    public int hints;
    public int tutorial;
    public float incrementValue = 0.25f;
    public int counter;
    /// <summary>
    /// Creating the array makes 64 null slots, not 64 messages; each slot needs its own Message
    /// before its fields can be read.
    /// </summary>
    public Message[] kind = new Message[64];
    public Image? messageSymbol, messageBG;
    /// <summary>
    /// Nine slots, one for each value of categories, 0 to 8.
    /// </summary>
    public Sprite?[] categorySymbols = new Sprite?[9];
    public Color[] colors = new Color[11];
    public bool is_firsttimeDisplay;
    public GameObject? messageLable;
    public int currentIndex;

    /// <summary>
    /// Static, like the fields below it: entries belong to the class, so they outlast a component
    /// and carry over to the next one unless cleared.
    /// </summary>
    public static List<int> queue = new();
    public static Text? messageText;
    public static bool messageDisplayed;
    public static bool helpRequired;
    public static bool[] helpDisplayed = new bool[10];
    public static Vector3[] arrowPositions = new Vector3[10];
    /// <summary>
    /// Four slots, as many as angles has values; the elements start as all-zero quaternions, which
    /// are not the identity rotation.
    /// </summary>
    public static Quaternion[] arrowAngles = new Quaternion[4];
    public static GameObject? arrowParent, helpArrow, HelpMenu, skipHelp;
    public static bool arrowFlag = true;

    public void init() => throw new NotImplementedException();
    public void messageQueue(int q) => throw new NotImplementedException();
    public void showMessage(int index) => throw new NotImplementedException();
}
