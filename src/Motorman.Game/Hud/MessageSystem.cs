// The board's enumerations keep the lower-case names the message catalogue is written in.
#pragma warning disable CS8981
using Motorman.Engine.UI;

namespace Motorman.Hud;

/// <summary>The message board of a run: one catalogue message at a time, queued by priority.</summary>
public sealed class MessageSystem : Component
{
    /// <summary>
    /// messageQueue turns the rank into preemption: low waits its turn, medium drops the waiting
    /// low entries and cuts short a low one on show, high empties the queue and takes the board
    /// from whatever is there.
    /// </summary>
    public enum priorities { low = 0, medium = 1, high = 2 }
    public enum directions { horizontal = 0, vertical = 1 }
    /// <summary>
    /// The number is an index into colors, which MessageBoardPalette fills in its own order, so
    /// both lists must change together: orange is 7 and picks (202, 93, 22).
    /// </summary>
    public enum color { yellow = 0, red = 1, green = 2, blue = 3, maroon = 4, grey = 5, greener = 6, orange = 7, white = 8, lightBlue = 9, yellow2 = 10 }
    /// <summary>
    /// Doubles as the index into categorySymbols, so a tenth category needs a longer array there;
    /// showMessage leaves the old symbol standing when the index is out of range.
    /// </summary>
    public enum categories { tutorial = 0, speed = 1, signal = 2, station = 3, trackChange = 4, route = 5, win = 6, lose = 7, experience = 8 }
    public enum polarities { positive = 0, negative = 1, neutral = 2 }
    public enum flashType { single = 0, multiple = 1, staged = 2 }
    public enum angles { up = 0, down = 1, left = 2, right = 3 }

    /// <summary>One catalogue entry.</summary>
    public sealed class Message
    {
        /// <summary>
        /// These defaults are what an index without a catalogue entry shows: an empty phrase on
        /// blue, at low priority, for three seconds.
        /// </summary>
        public string phrase = "";
        public int duration = 3;
        /// <summary>
        /// Index into arrowPositions, read for hints alone; a value outside that array leaves the
        /// arrow's parent where it was.
        /// </summary>
        public int position;
        public categories category = categories.station;
        public polarities polarity = polarities.neutral;
        public color color = color.blue;
        public angles angle;
        public directions direction;
        public priorities priority = priorities.low;
    }

    /// <summary>
    /// Valid indices run from 0 to 63; messageQueue and showMessage ignore the rest.
    /// </summary>
    public const int CatalogueSize = 64;
    /// <summary>Indices above this are the help hints, shown with the pointing arrow.</summary>
    public const int LastPlainMessage = 50;

    /// <summary>
    /// Zero restricts the plain messages to those ShownWithHintsOff lets through. The help hints
    /// above LastPlainMessage don't look at it; helpRequired decides for them.
    /// </summary>
    public int hints;
    public int tutorial;
    /// <summary>
    /// Arrow travel per sixtieth of a second: 0.25 gives 15 units a second, so the 40 units from
    /// one bound to the other take about 2.7 seconds.
    /// </summary>
    public float incrementValue = 0.25f;
    /// <summary>
    /// Turns the arrow has made in the present hint. helpArrowMove runs until it reaches
    /// HintSwings, so raising it ends the hint early.
    /// </summary>
    public int counter;
    public Message[] kind = new Message[CatalogueSize];
    public Image? messageSymbol, messageBG;
    public Sprite?[] categorySymbols = new Sprite?[9];
    /// <summary>
    /// Needs room for the whole palette, since Fill writes every index without checking the length.
    /// </summary>
    public Color[] colors = new Color[11];
    public bool is_firsttimeDisplay;
    public GameObject? messageLable;
    /// <summary>
    /// Stays set after its message has gone, so it tells what is on the board only while
    /// messageDisplayed is true.
    /// </summary>
    public int currentIndex;

    /// <summary>
    /// These static members hold nothing themselves: each reads and writes the current RunState or
    /// FrontEndState, so their values change when that state object is replaced.
    /// </summary>
    public static List<int> queue { get => RunState.Current.queue; set => RunState.Current.queue = value; }
    public static Text? messageText { get => RunState.Current.messageText; set => RunState.Current.messageText = value; }
    public static bool messageDisplayed { get => RunState.Current.messageDisplayed; set => RunState.Current.messageDisplayed = value; }
    public static bool helpRequired { get => RunState.Current.helpRequired; set => RunState.Current.helpRequired = value; }
    public static bool[] helpDisplayed { get => RunState.Current.helpDisplayed; set => RunState.Current.helpDisplayed = value; }
    public static Vector3[] arrowPositions { get => FrontEndState.Current.arrowPositions; set => FrontEndState.Current.arrowPositions = value; }
    public static Quaternion[] arrowAngles { get => FrontEndState.Current.arrowAngles; set => FrontEndState.Current.arrowAngles = value; }
    public static GameObject? arrowParent { get => RunState.Current.arrowParent; set => RunState.Current.arrowParent = value; }
    public static GameObject? helpArrow { get => RunState.Current.helpArrow; set => RunState.Current.helpArrow = value; }
    public static GameObject? HelpMenu { get => RunState.Current.HelpMenu; set => RunState.Current.HelpMenu = value; }
    public static GameObject? skipHelp { get => RunState.Current.skipHelp; set => RunState.Current.skipHelp = value; }
    public static bool arrowFlag { get => RunState.Current.arrowFlag; set => RunState.Current.arrowFlag = value; }

    /// <summary>The board of the current run, published by <see cref="init"/>; the driving code queues on it.</summary>
    public static MessageSystem? board { get => RunState.Current.board; set => RunState.Current.board = value; }

    /// <summary>Counts displays; a message's timer only hides the display it belongs to.</summary>
    public int displaySerial;

    /// <summary>
    /// Until init sets this, queueing, showing and Update do nothing, because the entries of kind
    /// may still be null.
    /// </summary>
    [NonSerialized] private bool initialised;
    [NonSerialized] private Component? taskOwner;

    /// <summary>The message that announces a career experience at the start of a run. The catalogue holds
    /// the vendors' and the immersion festival's texts one place further on than the experience's number.</summary>
    public static int ExperienceAnnouncement(ExperiencesType t) => t switch
    {
        ExperiencesType.Vendors => 43,
        ExperiencesType.Visarjan => 44,
        _ => 31 + (int)t,
    };

    /// <summary>
    /// Prepares the board for a run, and the order matters: entries exist before the catalogue is
    /// written into them, the task owner is known before the first task starts, and the overlay is
    /// found before any hint can show.
    /// </summary>
    public void init()
    {
        try
        {
            // Set and Hint write into existing objects, so each index needs one first; new ones
            // also wipe whatever an earlier init left.
            for (int i = 0; i < CatalogueSize; i++) kind[i] = new Message();
            MessageBoardPalette.Fill(colors);
            hints = Prefs.GetInt("gameplay1");
            tutorial = Prefs.GetInt("gameplay2");
            is_firsttimeDisplay = true;

            // Without a text object the board still works through its queue; showMessage just
            // skips writing the phrase.
            var textObject = GameObject.Find(SceneNames.MessageText);
            messageText = textObject != null ? textObject.GetComponent<Text>() : null;
            taskOwner = FindTaskOwner();
            initialised = true;
            board = this;
            // Clears messageDisplayed and switches the label off, so that a flag left over in the
            // run state can't hold up the first message.
            Run(HideMenu());
            queue.Clear();

            FillCatalogue(kind);
            findHelpOverlay();

            int helpCounter = Prefs.GetInt("helpCounter");
            helpRequired = false;
            // A stored 0 to 4 grants help and is raised by one, so the counter comes to rest at 5
            // and gives no more. It is saved before any hint shows, which is why showMessage sees
            // the raised number.
            if (helpCounter <= 4)
            {
                Prefs.SetInt("helpCounter", helpCounter + 1);
                helpRequired = true;
            }
            // A tutorial request works once: it is cleared in the preferences as well as here, and
            // it turns help on even when the counter has run out.
            if (tutorial == 1)
            {
                tutorial = 0;
                Prefs.SetInt("gameplay2", 0);
                helpRequired = true;
            }
            // With help off each hint is marked as already displayed; with help on each starts as
            // not yet displayed.
            for (int i = 0; i < helpDisplayed.Length; i++) helpDisplayed[i] = !helpRequired;
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    // The hint's own text on the help panel, found at the start of the run; a desk may have none.
    [NonSerialized] private Text? helpText;
    /// <summary>
    /// Kept in a field so that removing and adding the listener use the same delegate.
    /// </summary>
    [NonSerialized] private Action? onSkipHelp;

    /// <summary>How many times the arrow swings to and fro while a hint shows (about eight seconds).</summary>
    public const int HintSwings = 3;

    /// <summary>
    /// Looks up the overlay's pieces, the arrow under its parent and the text under the help panel.
    /// Any of them may be missing and stays null, which the code using it checks for.
    /// </summary>
    private void findHelpOverlay()
    {
        // Under the board, and switched off until a hint shows: found through the board's own children.
        arrowParent = transform.Find(SceneNames.ArrowParent)?.gameObject;
        helpArrow = arrowParent != null ? arrowParent.transform.Find(SceneNames.HelpArrow)?.gameObject : null;
        HelpMenu = transform.Find(SceneNames.HelpMenu)?.gameObject;
        skipHelp = transform.Find(SceneNames.SkipHelp)?.gameObject;
        helpText = HelpMenu != null ? HelpMenu.transform.Find(SceneNames.HelpText)?.gameObject.GetComponent<Text>() : null;
        var skip = skipHelp != null ? skipHelp.GetComponent<Button>() : null;
        if (skip != null)
        {
            onSkipHelp ??= SkipHelp;
            // Removing before adding keeps one subscription when init runs again on the same
            // button.
            skip.onClick.RemoveListener(onSkipHelp);
            skip.onClick.AddListener(onSkipHelp);
        }
        showHelpOverlay(false);
    }

    /// <summary>No more hints this run: the one showing goes, the waiting ones are dropped.</summary>
    public void SkipHelp()
    {
        // Stops hints queued later: showMessage turns them away while this is false.
        helpRequired = false;
        queue.RemoveAll(static q => q > LastPlainMessage);
        // Makes helpArrowMove leave its loop when it next resumes; that routine then hides the
        // board and frees it for the next message.
        counter = int.MaxValue;
        showHelpOverlay(false);
    }

    /// <summary>
    /// Showing leaves the skip button alone, because showMessage offers it under a condition of its
    /// own; hiding takes it away along with the rest.
    /// </summary>
    private static void showHelpOverlay(bool show)
    {
        if (arrowParent != null) arrowParent.SetActive(show);
        if (HelpMenu != null) HelpMenu.SetActive(show);
        if (!show && skipHelp != null) skipHelp.SetActive(false);
    }

    // The board's timers must outlive the board being hidden (the pause menu hides it, which would end tasks
    // owned by it), so they run on the always-active root of the interface.
    private Component FindTaskOwner()
    {
        var root = transform.root;
        // A board that is itself the root has nothing above it to run on, so it owns its tasks.
        if (ReferenceEquals(root, transform)) return this;
        return root.gameObject.GetOrAddComponent<MessageBoardClock>();
    }

    private TaskHandle Run(IEnumerator<Wait> routine)
    {
        // Checked at each start, since the owner may have been destroyed or switched off after
        // init; the board then runs the task itself.
        var owner = taskOwner != null && EngineObject.IsAlive(taskOwner) && taskOwner.gameObject.activeInHierarchy ? taskOwner : this;
        return owner.StartTask(routine);
    }

    /// <summary>
    /// Puts a message in line for Update to show, after making room according to its priority. With
    /// 9 (low) and 6 (medium) waiting, adding 2 (medium) leaves 6, then 2.
    /// </summary>
    public void messageQueue(int q)
    {
        if (!initialised || q < 0 || q >= CatalogueSize) return;
        var ptm = Game.playerTrainManager;
        // Messages are refused while the player's train exists and the game isn't in play; with no
        // live train manager they are accepted.
        if (ptm != null && EngineObject.IsAlive(ptm) && ptm.gameState != GameState.playing) return;
        switch (kind[q].priority)
        {
            case priorities.medium:
                // Runs backwards because RemoveAt shifts the later entries down, and a forward
                // loop would skip the one after each removal.
                for (int i = queue.Count - 1; i >= 0; i--)
                    if (kind[queue[i]].priority == priorities.low) queue.RemoveAt(i);
                if (messageDisplayed && kind[currentIndex].priority == priorities.low) Run(HideMenu());
                break;
            case priorities.high:
                // Drops waiting high messages too, so of two high ones queued before Update runs,
                // the later remains.
                queue.Clear();
                if (messageDisplayed) Run(HideMenu());
                break;
        }
        queue.Add(q);
    }

    /// <summary>
    /// Takes at most one message a frame, oldest first, and waits while one is displayed. A message
    /// that showMessage turns away costs just that frame.
    /// </summary>
    protected override void Update()
    {
        if (!initialised || queue.Count == 0 || messageDisplayed) return;
        int index = queue[0];
        queue.RemoveAt(0);
        showMessage(index);
    }

    /// <summary>
    /// Puts a message on the board at once, past the queue and its priorities, then chooses how it
    /// ends: a hint by its arrow's swings, a plain message by its duration.
    /// </summary>
    public void showMessage(int index)
    {
        if (!initialised || index < 0 || index >= CatalogueSize) return;
        currentIndex = index;
        var m = kind[index];
        if (messageText != null) messageText.text = m.phrase;
        if (messageBG != null) messageBG.color = colors[(int)m.color];
        if (messageSymbol != null && (int)m.category < categorySymbols.Length) messageSymbol.sprite = categorySymbols[(int)m.category];
        // Set before the branches below so that Update holds back the queue; each path that shows
        // nothing must clear it again, or the board would stay blocked.
        messageDisplayed = true;
        // Makes the timers of earlier displays stale: they compare the number they were started
        // with to this one and leave the board alone.
        displaySerial++;

        if (index > LastPlainMessage)
        {
            if (!helpRequired)
            {
                // Not shown, so the board is free for the next message at once.
                messageDisplayed = false;
                return;
            }
            // The parent places the arrow at the control it points to, while the swing moves the
            // arrow inside it, so the two movements don't disturb each other.
            if (arrowParent != null && m.position >= 0 && m.position < arrowPositions.Length)
                arrowParent.transform.localPosition = arrowPositions[m.position];
            if (helpArrow != null && (int)m.angle < arrowAngles.Length) helpArrow.transform.localRotation = arrowAngles[(int)m.angle];
            if (helpText != null) helpText.text = m.phrase;
            showHelpOverlay(true);
            // init has already raised the counter, so 2 means the run that began with a stored 1.
            if (skipHelp != null && Prefs.GetInt("helpCounter") == 2) skipHelp.SetActive(true);
            // Every hint swings its arrow afresh: counted over the run, only the first would ever be seen.
            counter = 0;
            Run(helpArrowMove(m.direction, displaySerial));
            return;
        }
        if (hints != 0 || ShownWithHintsOff(index))
        {
            Run(hudMessage(index, displaySerial));
            return;
        }
        messageDisplayed = false;
    }

    /// <summary>With hints off only these reach the board: arrival and the ends of the run.</summary>
    public static bool ShownWithHintsOff(int index) => index is 5 or 11 or 13 or 22 or 31;

    /// <summary>
    /// The serial is read when this is called, not when the routine first runs, which ties the
    /// timer to the display current at the call.
    /// </summary>
    public IEnumerator<Wait> hudMessage(int a) => hudMessage(a, displaySerial);

    private IEnumerator<Wait> hudMessage(int a, int serial)
    {
        Run(showMenu());
        // Read from the catalogue as the wait begins: message 6 stays seven seconds, message 11
        // twenty-five.
        yield return Wait.Seconds(kind[a].duration);
        // A newer message has taken the board since: its own timer hides it.
        if (serial == displaySerial) Run(HideMenu());
        yield return Wait.NextFrame;
    }

    public IEnumerator<Wait> showMenu()
    {
        if (messageLable != null) messageLable.SetActive(true);
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Frees the board for Update and hides the label. It leaves the help overlay and the serial
    /// untouched, so a hint's arrow routine runs on until its own conditions end it.
    /// </summary>
    public IEnumerator<Wait> HideMenu()
    {
        messageDisplayed = false;
        if (messageLable != null) messageLable.SetActive(false);
        yield return Wait.NextFrame;
    }

    public IEnumerator<Wait> helpArrowMove(directions dir) => helpArrowMove(dir, displaySerial);

    // A message that takes the board meanwhile (a more urgent one cuts a hint short) ends the hint's overlay
    // and keeps the board: the hint's end must not hide it.
    private IEnumerator<Wait> helpArrowMove(directions dir, int serial)
    {
        const float Bound = 20f;
        // Ends after the third turn, when SkipHelp raises the counter, or when another display has
        // changed the serial.
        while (counter < HintSwings && serial == displaySerial)
        {
            var arrow = helpArrow;
            // Leaving the loop rather than the routine still closes the overlay and frees the
            // board when there is no arrow to swing.
            if (arrow == null) break;
            var p = arrow.transform.localPosition;
            float v = dir == directions.horizontal ? p.X : p.Y;
            // Scaled by frame time so the speed doesn't depend on the frame rate: 0.25 a frame at
            // 60 frames a second, 0.5 at 30.
            float step = incrementValue * Time.deltaTime * 60f;
            v += arrowFlag ? step : -step;
            // Each bound counts only while the arrow moves towards it. After a step to 20.15 it
            // turns once, and the next frame can't turn it again even if it is still beyond 20.
            if (arrowFlag && v > Bound || !arrowFlag && v < -Bound)
            {
                arrowFlag = !arrowFlag;
                counter++;
            }
            arrow.transform.localPosition = dir == directions.horizontal ? new Vector3(v, p.Y, p.Z) : new Vector3(p.X, v, p.Z);
            yield return Wait.NextFrame;
        }
        showHelpOverlay(false);
        if (serial == displaySerial) Run(HideMenu());
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Overwrites the entry at i, which must exist already. Position, angle and direction keep
    /// their defaults, as plain messages don't use them.
    /// </summary>
    private static void Set(Message[] k, int i, string phrase, categories cat, polarities pol, color col, priorities pri, int seconds)
    {
        var m = k[i];
        m.phrase = phrase;
        m.category = cat;
        m.polarity = pol;
        m.color = col;
        m.priority = pri;
        m.duration = seconds;
    }

    /// <summary>
    /// Hints are low, so any medium or high message displaces them. The three seconds passed on
    /// don't time them; the swings do.
    /// </summary>
    private static void Hint(Message[] k, int i, string phrase, int position, angles angle, directions bounce)
    {
        Set(k, i, phrase, categories.tutorial, polarities.neutral, color.white, priorities.low, 3);
        k[i].position = position;
        k[i].angle = angle;
        k[i].direction = bounce;
    }

    /// <summary>
    /// The indices are fixed points for other code: ShownWithHintsOff and ExperienceAnnouncement
    /// name them outright, and those above LastPlainMessage are treated as hints. Renumbering an
    /// entry means changing those too. Gaps such as 7 or 14 to 21 keep the blank defaults.
    /// </summary>
    private static void FillCatalogue(Message[] k)
    {
        const polarities pos = polarities.positive, neg = polarities.negative, neu = polarities.neutral;
        const priorities low = priorities.low, med = priorities.medium, high = priorities.high;
        Set(k, 1, "CAUTION AHEAD", categories.signal, neu, color.yellow, med, 3);
        Set(k, 2, "BROKE SIGNAL", categories.signal, neg, color.red, med, 3);
        Set(k, 3, "GOOD GOING", categories.signal, pos, color.green, low, 3);
        Set(k, 4, "NEXT STOP", categories.station, neu, color.blue, low, 3);
        Set(k, 5, "REACHED", categories.station, pos, color.blue, med, 3);
        Set(k, 6, "APPROACHING STATION", categories.station, neu, color.blue, med, 7);
        Set(k, 8, "STATION MISSED", categories.station, neg, color.grey, med, 3);
        Set(k, 9, "WAIT FOR GREEN LIGHT", categories.signal, neu, color.yellow, low, 3);
        Set(k, 10, "OVERSPEEDING", categories.speed, neu, color.orange, low, 3);
        Set(k, 11, "SKIPPED TARGET STATION; END OF SIMULATION", categories.lose, neu, color.red, high, 25);
        Set(k, 12, "EMERGENCY BRAKE APPLIED", categories.speed, neg, color.red, low, 2);
        Set(k, 13, "CRASHED INTO BUFFER; END OF SIMULATION", categories.lose, neu, color.red, high, 25);
        Set(k, 22, "SIMULATION SUCCESSFULLY COMPLETED", categories.win, neu, color.greener, high, 25);
        Set(k, 23, "WAIT FOR PASSENGERS TO BOARD THE TRAIN", categories.station, neu, color.blue, low, 6);
        Set(k, 24, "PASSENGERS HAVE BOARDED; YOU MAY PROCEED", categories.route, neu, color.lightBlue, low, 3);
        Set(k, 25, "PASSENGERS HAVE BOARDED; WAIT FOR ROUTE TO BE CLEARED", categories.route, neg, color.lightBlue, low, 2);
        Set(k, 26, "YOUR ROUTE IS CLEAR; YOU MAY PROCEED", categories.route, pos, color.lightBlue, low, 3);
        Set(k, 27, "TRACK CHANGER AHEAD; REDUCE SPEED TO 30", categories.trackChange, neu, color.maroon, low, 3);
        Set(k, 28, "GOODS ARE BEING LOADED INTO THE TRAIN", categories.station, neu, color.blue, low, 10);
        Set(k, 29, "TRACK CHANGER AHEAD", categories.trackChange, neu, color.maroon, low, 3);
        Set(k, 30, "GOODS HAVE BEEN LOADED; YOU MAY PROCEED", categories.route, neu, color.lightBlue, low, 3);
        Set(k, 31, "YOU HAVE WANDERED OFF YOUR ROUTE; END OF SIMULATION.", categories.lose, neu, color.red, high, 25);
        Set(k, 32, "CRASHED INTO BUFFER", categories.station, neu, color.red, med, 5);
        // Experience announcements sit at 31 plus the experience's number, so this one answers
        // number 2; 43 and 44 are reached through their own cases in ExperienceAnnouncement.
        Set(k, 33, "YOU ARE EXPERIENCING RUSH HOUR", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 34, "YOU ARE EXPERIENCING LADIES ONLY", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 37, "YOU ARE EXPERIENCING DABBAWALAS", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 38, "YOU ARE EXPERIENCING MATCH DAY", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 40, "APPROACHING RAIL ROKO. STOP AND GO.", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 41, "APPROACHING LINE MAINTENANCE AREA. GO SLOWLY.", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 43, "YOU ARE EXPERIENCING VENDOR", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 44, "YOU ARE EXPERIENCING GANPATI VISARJAN", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 45, "GAME OVER", categories.lose, neu, color.red, high, 25);
        Set(k, 46, "CRASHED INTO PEOPLE; END OF SIMULATION", categories.lose, neu, color.red, high, 25);
        Set(k, 47, "YOU ARE EXPERIENCING PONGAL", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 48, "YOU ARE EXPERIENCING JALLIKATTU", categories.experience, neu, color.yellow2, high, 5);
        Set(k, 49, "YOU ARE EXPERIENCING CHENNAI PORT", categories.experience, neu, color.yellow2, high, 5);

        // Positions count up from 0 with the index, so hint 56 uses arrowPositions[5]. The swing
        // follows the arrow's axis: left and right go with horizontal, up and down with vertical.
        Hint(k, 51, "WAITING VIEW SHOWS TRAINS CURRENTLY OCCUPYING YOUR ROUTE", 0, angles.right, directions.horizontal);
        Hint(k, 52, "MAINTAIN SPEED BELOW 30 KMPH DURING TRACK CHANGE", 1, angles.right, directions.horizontal);
        Hint(k, 53, "PUSH ACCELERATOR UP TO MOVE TRAIN", 2, angles.up, directions.vertical);
        Hint(k, 54, "ALWAYS DRIVE WITHIN SPEED LIMITS TO AVOID DERAILMENT", 3, angles.down, directions.vertical);
        Hint(k, 55, "NOT STOPPING AT RED SIGNAL WILL END THE SIMULATION", 4, angles.left, directions.horizontal);
        Hint(k, 56, "STOP THE TRAIN WHEN DISTANCE IS LESS THAN 15", 5, angles.down, directions.vertical);
        Hint(k, 57, "REACH NEXT STATION IN TIME", 6, angles.up, directions.vertical);
        Hint(k, 58, "USE OF EMERGENCY BRAKE RESULTS IN PENALTY", 7, angles.left, directions.horizontal);
        Hint(k, 59, "TO REVERSE THE TRAIN STOP AND PRESS HERE", 8, angles.right, directions.horizontal);
        Hint(k, 60, "REVERSE THE TRAIN TO REACH THE MISSED STATION", 9, angles.right, directions.horizontal);
    }
}

/// <summary>Runs the message board's timers on the interface's root, which is never hidden.</summary>
public sealed class MessageBoardClock : Component { }
