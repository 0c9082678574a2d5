/*
 * Drives the run's message board through a ControlsRig and checks what waits, what shows and when
 * it leaves. Tests hand catalogue indices to messageQueue, step the headless host, then read the
 * outcome from the rig's board and from the static members of MessageSystem, such as queue and
 * messageDisplayed. Queueing acts on the waiting list at once, while a message reaches the label
 * only when frames run. Board writes the preferences and must come first, since Init settles hints
 * and help from them. The later tests compare the message catalogue, the colours and the
 * experience announcements with fixed values.
 */
using System.Numerics;
using Motorman;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Game.Tests.Driving;
using Motorman.Hud;
using static Motorman.Hud.MessageSystem;

namespace Motorman.Game.Tests.Hud;

public sealed class MessageBoardTests
{
    /// <summary>A run's interface with the board initialised; hints on unless asked otherwise, help not required.</summary>
    private static ControlsRig Board(int hints = 1, int helpCounter = 5, int tutorial = 0)
    {
        // The preferences go in before Init because Init already acts on them: a helpCounter of 4
        // has become 5 by the time the rig is returned. The default counter of 5 with tutorial 0
        // keeps help out of tests that don't concern it.
        var rig = new ControlsRig();
        Prefs.SetInt("gameplay1", hints);
        Prefs.SetInt("gameplay2", tutorial);
        Prefs.SetInt("helpCounter", helpCounter);
        return rig.Init();
    }

    /// <summary>
    /// A message counts as showing only when the static flag, the label, the board's index and the
    /// text agree. The text is compared with the catalogue's own phrase, so rewording an entry
    /// doesn't disturb the tests about order and timing.
    /// </summary>
    private static void AssertShowing(ControlsRig rig, int index)
    {
        Assert.True(messageDisplayed);
        Assert.True(rig.messageLabel.activeSelf);
        Assert.Equal(index, rig.board.currentIndex);
        Assert.Equal(rig.board.kind[index].phrase, rig.messageText.text);
    }

    [Fact]
    public void A_medium_message_pushes_out_the_low_ones_and_a_high_one_clears_the_board()
    {
        using var rig = Board();
        var b = rig.board;
        // No frame runs between these three calls, so nothing has reached the board yet: 3 and 9
        // are still waiting when the medium 1 arrives and throws them out, leaving { 1 }.
        b.messageQueue(3);
        b.messageQueue(9);
        b.messageQueue(1);
        Assert.Equal(new[] { 1 }, queue);
        rig.host.RunFrames(2);
        AssertShowing(rig, 1);
        // Both sides are cast to Color32 so that the comparison is made on whole bytes and not on
        // floating-point channels.
        Assert.Equal((Color32)b.colors[(int)MessageSystem.color.yellow], (Color32)b.messageBG!.color);

        // A low one waits behind the medium on the board; another medium does not cut a medium.
        b.messageQueue(10);
        // The medium 8 drops the waiting 10 from the queue but leaves message 1 on display, so { 8
        // } waits while messageDisplayed stays true.
        b.messageQueue(8);
        Assert.Equal(new[] { 8 }, queue);
        Assert.True(messageDisplayed);

        // A high message acts inside the call itself: the waiting 8 is gone and the medium on
        // display is taken down before a frame has run. The board is then free, so a single frame
        // is enough to show 13.
        b.messageQueue(13);
        Assert.Equal(new[] { 13 }, queue);
        Assert.False(messageDisplayed);
        rig.host.RunFrames(1);
        AssertShowing(rig, 13);

        // The same index may wait more than once.
        b.messageQueue(26);
        b.messageQueue(26);
        Assert.Equal(new[] { 26, 26 }, queue);
    }

    [Fact]
    public void Nothing_is_accepted_once_the_run_has_ended()
    {
        using var rig = Board();
        // Index 22 is of high priority and would clear the board during a run, so its refusal here
        // shows that the ended state outranks priority. The queue is checked before frames run,
        // which proves the message was turned away on entry and not taken and hidden later.
        rig.Supervision(GameState.gameover);
        rig.board.messageQueue(22);
        Assert.Empty(queue);
        rig.host.RunFrames(2);
        Assert.False(messageDisplayed);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(11, true)]
    [InlineData(13, true)]
    [InlineData(22, true)]
    [InlineData(31, true)]
    [InlineData(10, false)]
    [InlineData(1, false)]
    [InlineData(33, false)]
    public void With_hints_off_only_arrival_and_the_ends_of_the_run_are_shown(int index, bool shown)
    {
        using var rig = Board(hints: 0);
        rig.board.messageQueue(index);
        // Index 26 is a probe that tells the two outcomes apart. If the first message is shown, it
        // still holds the board after two frames and currentIndex stays on it. If it is kept off,
        // the second frame takes 26, which is itself kept off with hints disabled, so currentIndex
        // reads 26 while nothing is displayed.
        rig.board.messageQueue(26);
        rig.host.RunFrames(2);
        // A message kept off the board leaves it free: the next one is taken on the following frame.
        Assert.Equal(shown ? index : 26, rig.board.currentIndex);
        Assert.Equal(shown, messageDisplayed);
        Assert.Equal(shown, rig.messageLabel.activeSelf);
    }

    [Fact]
    public void A_cut_message_timer_does_not_end_the_message_that_cut_it()
    {
        using var rig = Board();
        rig.board.messageQueue(3);          // low, 3 s
        rig.host.RunFrames(2);
        AssertShowing(rig, 3);
        rig.host.RunSeconds(1f);
        rig.board.messageQueue(1);          // medium, 3 s: cuts the low one
        rig.host.RunFrames(2);
        AssertShowing(rig, 1);

        // Counting from the low message, this reaches about 3.2 s, beyond its own end at 3 s,
        // while the medium one is only about 2.2 s old. A leftover timer from message 3 would take
        // message 1 down here. The further second brings the medium to about 3.2 s, past its own
        // end.
        rig.host.RunSeconds(2.2f);          // past the end of the low message's 3 s
        AssertShowing(rig, 1);
        rig.host.RunSeconds(1f);
        Assert.False(messageDisplayed);
        Assert.False(rig.messageLabel.activeSelf);
    }

    [Fact]
    public void A_message_runs_out_its_time_across_a_pause_that_hides_the_board()
    {
        using var rig = Board();
        rig.board.messageQueue(12);         // 2 s
        rig.host.RunFrames(2);
        rig.pause.PauseBtn(true);
        Assert.False(rig.messageMenu.activeSelf);
        // Five seconds is well over the message's 2 s, so a timer that ran on during the pause
        // would have ended it. After the pause nearly the whole 2 s is still owed, which the later
        // 2.2 s covers.
        rig.host.RunSeconds(5f);
        rig.pause.PauseBtn(false);
        Assert.True(messageDisplayed);      // the clock stood still
        rig.host.RunSeconds(2.2f);
        Assert.False(messageDisplayed);
    }

    [Fact]
    public void Help_hints_show_with_their_arrow_only_while_help_is_required()
    {
        using (var rig = Board(helpCounter: 5))
        {
            // A counter of 5 means help is not required, so hint 53 is passed over and the second
            // frame takes 26.
            rig.board.messageQueue(53);
            rig.board.messageQueue(26);
            rig.host.RunFrames(2);
            Assert.Equal(26, rig.board.currentIndex);
        }
        using (var rig = Board(helpCounter: 1))   // the second run: the skip button is offered
        {
            // The overlay objects are static members of MessageSystem, so they are supplied by
            // hand after Board and before the hint is queued. HelpMenu and skipHelp start
            // inactive, so finding them active later proves that the hint switched them on.
            var arrowParentGo = ControlsRig.Child("arrowParent", rig.messageMenu);
            var arrow = ControlsRig.Child("helpArrow", arrowParentGo);
            HelpMenu = ControlsRig.Child("HelpMenu", rig.messageMenu);
            HelpMenu.SetActive(false);
            skipHelp = ControlsRig.Child("skipHelp", HelpMenu);
            skipHelp.SetActive(false);
            arrowParent = arrowParentGo;
            helpArrow = arrow;
            // Hint 53 takes its place from entry 2 of arrowPositions and its rotation from
            // angles.up; the parent's position checked below is this very vector.
            arrowPositions[2] = new Vector3(10f, 20f, 0f);
            arrowAngles[(int)angles.up] = Quaternion.Identity;

            rig.board.messageQueue(53);     // "PUSH ACCELERATOR UP", bounces vertically
            rig.host.RunFrames(2);
            Assert.True(messageDisplayed);
            Assert.True(HelpMenu.activeSelf);
            Assert.True(skipHelp.activeSelf);
            Assert.Equal(new Vector3(10f, 20f, 0f), arrowParentGo.transform.localPosition);
            // The parent holds the hint's place and the arrow swings in local coordinates beneath
            // it. At 15 units a second it has moved about 15 after one second, hence Y above 10,
            // and a vertical hint leaves X at exactly 0.
            rig.host.RunSeconds(1f);
            Assert.True(arrow.transform.localPosition.Y > 10f);
            Assert.Equal(0f, arrow.transform.localPosition.X);

            Assert.True(arrowParentGo.activeSelf);

            // A few swings of 40 units at 15 units a second, then the overlay goes and the board is free.
            Assert.True(rig.host.RunUntil(() => !messageDisplayed, 60 * 15));
            Assert.Equal(HintSwings, rig.board.counter);
            Assert.False(HelpMenu.activeSelf);
            Assert.False(arrowParentGo.activeSelf);

            // The next hint swings its own arrow: the first one's swings are not counted against it.
            rig.board.messageQueue(57);
            // The counter stood at HintSwings when the first hint ended, so it has to start afresh
            // or this hint would finish immediately. A swing of 40 units takes about 2.7 s, so the
            // 3 s below go past a full swing and the hint must still be up.
            rig.host.RunFrames(2);
            Assert.True(HelpMenu.activeSelf && arrowParentGo.activeSelf);
            rig.host.RunSeconds(3f);
            Assert.True(messageDisplayed && HelpMenu.activeSelf, "the second hint was gone at once");
        }
    }

    // helpCounter, gameplay2 before -> help required, helpCounter and gameplay2 after
    [Theory]
    [InlineData(0, 0, true, 1, 0)]
    [InlineData(4, 0, true, 5, 0)]
    [InlineData(5, 0, false, 5, 0)]
    [InlineData(5, 1, true, 5, 0)]
    public void Help_is_offered_in_the_first_five_runs_or_when_the_tutorial_is_asked_for(
        int counterBefore, int tutorialBefore, bool required, int counterAfter, int tutorialAfter)
    {
        // Below five the counter goes up by one and help is required: 4 becomes 5, and the next
        // run with 5 gets none. A tutorial request brings help back at 5 without moving the
        // counter and is spent in doing so, gameplay2 returning to 0. When help is not required,
        // the entries of helpDisplayed start out true.
        using var rig = Board(helpCounter: counterBefore, tutorial: tutorialBefore);
        Assert.Equal(required, helpRequired);
        Assert.Equal(counterAfter, Prefs.GetInt("helpCounter"));
        Assert.Equal(tutorialAfter, Prefs.GetInt("gameplay2"));
        Assert.All(helpDisplayed, d => Assert.Equal(!required, d));
    }

    /// <summary>
    /// Columns are index, phrase, category, polarity, colour, priority and seconds on the board.
    /// Other tests lean on these rows: 12 must last 2 s for the pause test, and 22 must be high for
    /// the test of an ended run. Changing priority or duration in the catalogue therefore alters
    /// behaviour as well as this table.
    /// </summary>
    public static TheoryData<int, string, categories, polarities, MessageSystem.color, priorities, int> Catalogue => new()
    {
        { 0, "", categories.station, polarities.neutral, MessageSystem.color.blue, priorities.low, 3 },
        { 2, "BROKE SIGNAL", categories.signal, polarities.negative, MessageSystem.color.red, priorities.medium, 3 },
        { 6, "APPROACHING STATION", categories.station, polarities.neutral, MessageSystem.color.blue, priorities.medium, 7 },
        { 8, "STATION MISSED", categories.station, polarities.negative, MessageSystem.color.grey, priorities.medium, 3 },
        { 12, "EMERGENCY BRAKE APPLIED", categories.speed, polarities.negative, MessageSystem.color.red, priorities.low, 2 },
        { 22, "SIMULATION SUCCESSFULLY COMPLETED", categories.win, polarities.neutral, MessageSystem.color.greener, priorities.high, 25 },
        { 25, "PASSENGERS HAVE BOARDED; WAIT FOR ROUTE TO BE CLEARED", categories.route, polarities.negative, MessageSystem.color.lightBlue, priorities.low, 2 },
        { 28, "GOODS ARE BEING LOADED INTO THE TRAIN", categories.station, polarities.neutral, MessageSystem.color.blue, priorities.low, 10 },
        { 31, "YOU HAVE WANDERED OFF YOUR ROUTE; END OF SIMULATION.", categories.lose, polarities.neutral, MessageSystem.color.red, priorities.high, 25 },
        { 32, "CRASHED INTO BUFFER", categories.station, polarities.neutral, MessageSystem.color.red, priorities.medium, 5 },
        { 41, "APPROACHING LINE MAINTENANCE AREA. GO SLOWLY.", categories.experience, polarities.neutral, MessageSystem.color.yellow2, priorities.high, 5 },
        { 42, "", categories.station, polarities.neutral, MessageSystem.color.blue, priorities.low, 3 },
        { 49, "YOU ARE EXPERIENCING CHENNAI PORT", categories.experience, polarities.neutral, MessageSystem.color.yellow2, priorities.high, 5 },
        { 58, "USE OF EMERGENCY BRAKE RESULTS IN PENALTY", categories.tutorial, polarities.neutral, MessageSystem.color.white, priorities.low, 3 },
        { 63, "", categories.station, polarities.neutral, MessageSystem.color.blue, priorities.low, 3 },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Catalogue_entries(int index, string phrase, categories category, polarities polarity, MessageSystem.color colour,
        priorities priority, int seconds)
    {
        using var rig = Board();
        // The fields are compared as one tuple, so a failure prints the whole entry beside the
        // expected row.
        var m = rig.board.kind[index];
        Assert.Equal((phrase, category, polarity, colour, priority, seconds),
            (m.phrase, m.category, m.polarity, m.color, m.priority, m.duration));
    }

    [Fact]
    public void Help_hints_point_where_the_catalogue_says_and_the_colours_are_exact()
    {
        using var rig = Board();
        var k = rig.board.kind;
        // Position is an index into the arrow positions, angle says which way the arrow points and
        // direction is the axis it swings along. In these three hints a sideways arrow swings
        // horizontally and a downward one vertically.
        Assert.Equal((0, angles.right, directions.horizontal), (k[51].position, k[51].angle, k[51].direction));
        Assert.Equal((5, angles.down, directions.vertical), (k[56].position, k[56].angle, k[56].direction));
        Assert.Equal((9, angles.right, directions.horizontal), (k[60].position, k[60].angle, k[60].direction));
        var c = rig.board.colors;
        Assert.Equal(new Color32(255, 207, 0, 255), (Color32)c[(int)MessageSystem.color.yellow]);
        Assert.Equal(new Color32(0, 152, 1, 255), (Color32)c[(int)MessageSystem.color.greener]);
        Assert.Equal(new Color32(76, 161, 178, 255), (Color32)c[(int)MessageSystem.color.lightBlue]);
        Assert.Equal(new Color32(255, 235, 0, 255), (Color32)c[(int)MessageSystem.color.yellow2]);
    }

    /// <summary>
    /// The mapping is a static function, so no rig or host is needed. The indices have gaps, 34 to
    /// 37 and 38 to 43, so the message can't be worked out by adding a fixed offset to a running
    /// count of these types.
    /// </summary>
    [Theory]
    [InlineData(ExperiencesType.Rush_Hour, 33)]
    [InlineData(ExperiencesType.Ladies_Only, 34)]
    [InlineData(ExperiencesType.Dabbawala, 37)]
    [InlineData(ExperiencesType.Match_Day, 38)]
    [InlineData(ExperiencesType.Vendors, 43)]
    [InlineData(ExperiencesType.Visarjan, 44)]
    public void Experience_announcements(ExperiencesType type, int index) =>
        Assert.Equal(index, ExperienceAnnouncement(type));
}
