/*
 * Drives one long-lived ClientIdeMessage through a seeded loop: Run builds an answer, may damage
 * it with Mutate, delivers it by direct call or through the engine's message queue, then checks
 * the receiver and the views. ChannelAnswer returns an Expected record beside its text, used only
 * if the text arrives unaltered; native answers carry no expectation and are judged by the two
 * checking views through HasNull. The receiver, its waiting requests and the views outlive each
 * case, so state left by one answer meets the next, and per-case figures are differences or are
 * zeroed at the end of the case.
 */
using System.Diagnostics;
using System.Text;
using Velna.Game.Publisher;

namespace Velna.Bench;

/// <summary>
/// Feeds the SDK receiver generated and mutated channel and native-ad answers (seeded) and counts
/// exceptions that escape it, plus broken invariants: a complete valid channel answer must set exactly
/// its switches and serve one waiting request; no answer may serve more than one; the switches stay
/// within their enumerations and the mail cap; a record handed to a view holds no null text or entry.
/// Prints fuzz_cases, fuzz_escaped_exceptions, fuzz_invariant_violations and a few counts.
/// </summary>
internal static class FuzzReceiver
{
    private const int Cases = 120_000;
    private const int Seed = 20_240_601;

    /// <summary>
    /// The position matters only in that the two non-flag keys come first and platform is handled
    /// by name; ChannelAnswer shuffles the keys before writing them. A new switch needs an entry
    /// here, a slot in FlagIndex and a comparison in Expected.Matches.
    /// </summary>
    private static readonly string[] ChannelKeys = ["channelName", "mail", "moreGames", "ysclBtn", "showMail", "showAdIcon", "showExit", "showLogout", "platform"];

    /// <summary>Runs the seeded cases and prints the counts.</summary>
    public static void Run()
    {
        // The single source of every choice below. Adding, removing or reordering one draw
        // anywhere, even in a helper, changes all the cases after it, so fault lists from before
        // and after such an edit can't be matched case by case.
        var random = new Random(Seed);
        // Only exceptions that reach the catch in the loop are counted, hence the option to
        // rethrow callback errors; one swallowed on the way would leave the escaped count at zero.
        using var engine = new Engine(new EngineOptions { Log = new Log(), RethrowCallbackErrors = true });
        AndroidSide.Install(engine, new NullSide());
        // The object carries ReceiverName because posted messages are addressed to that name; the
        // direct calls use the component itself.
        var receiver = engine.CreateObject(ClientIdeMessage.ReceiverName).AddComponent<ClientIdeMessage>();
        var full = engine.CreateObject("ADCanvas").AddComponent<CheckingView>();
        var icon = engine.CreateObject("ADIcon").AddComponent<CheckingIconView>();

        long escaped = 0, violations = 0, channelValid = 0, channelServed = 0, nativeShown = 0;
        var firstFaults = new List<string>();
        // Captured by the callbacks queued below. A request queued in one case may be answered
        // many cases later, so each case compares this running total with its value before the
        // delivery.
        var served = 0;
        var watch = Stopwatch.StartNew();
        for (var n = 0; n < Cases; n++)
        {
            var pick = random.Next(100);
            string method, text;
            Expected? expected = null;
            // Of 100 draws, 0 to 44 give a channel answer, 45 to 89 a native one and 90 to 99 one
            // of the smaller messages.
            if (pick < 45)
            {
                method = nameof(ClientIdeMessage.callChannel);
                var (answer, valid) = ChannelAnswer(random);
                text = random.Next(100) < 35 ? Mutate(random, answer) : answer;
                // Compares the texts instead of remembering the roll, since a mutation can leave
                // the text as it was, such as replacing "true" where there is none. The
                // expectation is itself null when the answer held a wrong value, and the exact
                // check is then skipped.
                if (text == answer) expected = valid;
            }
            else if (pick < 90)
            {
                method = random.Next(4) == 0 ? nameof(ClientIdeMessage.callIconNaviteData) : nameof(ClientIdeMessage.callNaviteData);
                var answer = NativeAnswer(random);
                text = random.Next(100) < 50 ? Mutate(random, answer) : answer;
            }
            else
            {
                string[] others = [nameof(ClientIdeMessage.callMsg), nameof(ClientIdeMessage.callFail), nameof(ClientIdeMessage.hideNavite), nameof(ClientIdeMessage.IconSetActive), nameof(ClientIdeMessage.hideIconNavite)];
                method = others[random.Next(others.Length)];
                text = Mutate(random, random.Next(3) == 0 ? "true" : "");
            }

            // Requests waiting for answers, so that serving can be watched.
            if (random.Next(3) == 0) ClientIdeSystem.Control(ClientIde.ChannelInfo, (Action<ChannelObj>)(_ => served++));
            if (random.Next(5) == 0) ClientIdeSystem.Control(ClientIde.Video, "p", false, _ => { });
            // Taken after this case's requests are queued and before delivery, so the queue length
            // afterwards can be set against it.
            var waiting = receiver.ActionCh.Count;
            var servedBefore = served;
            var shownBefore = full.Shown + icon.Shown;
            try
            {
                // One case in ten goes through the message queue and a frame, which finds the
                // method by its name; the others call it directly, which is quicker and leaves the
                // engine out.
                if (random.Next(10) == 0)
                {
                    engine.Messages.Post(ClientIdeMessage.ReceiverName, method, text);
                    engine.Frame(0.02f);
                }
                else
                {
                    Call(receiver, method, text);
                }
            }
            catch (Exception ex)
            {
                escaped++;
                // Exceptions and broken invariants share these ten places, so a burst of one kind
                // can crowd out the other; the counters go on regardless.
                if (firstFaults.Count < 10) firstFaults.Add($"{method}: {ex.GetType().Name}: {ex.Message}");
            }

            var servedNow = served - servedBefore;
            if (servedNow > 1) Violation($"an answer served {servedNow} requests");
            if (!Enum.IsDefined(receiver.initChannel) || !Enum.IsDefined(receiver.platform)) Violation("a switch outside its enumeration");
            if (receiver.mail.Length > ClientIdeMessage.MaxMailChars) Violation("mail longer than the cap");
            // Faults are zeroed at the end of every case, so a non-zero sum belongs to this
            // delivery. Shown is never reset and is read as a difference instead.
            if (full.Faults + icon.Faults > 0) Violation("a view got a record with a null text or entry");
            if (expected != null)
            {
                channelValid++;
                if (!expected.Matches(receiver)) Violation("a valid channel answer did not set exactly its switches");
                // Passes if a counted callback ran, or if the queue is exactly one shorter: with 3
                // waiting and none counted as served, 2 must remain.
                if (waiting > 0 && servedNow == 0 && receiver.ActionCh.Count != waiting - 1) Violation("a valid channel answer did not serve the oldest request");
            }
            channelServed += servedNow;
            nativeShown += full.Shown + icon.Shown - shownBefore;
            full.Faults = icon.Faults = 0;

            // Keep the queue short; clearing it is what a scene change would do to the panels anyway.
            if (receiver.ActionCh.Count > 64) receiver.ActionCh.Clear();
        }
        var elapsed = watch.Elapsed;

        Measure.Print("fuzz_cases", Cases, "cases");
        Measure.Print("fuzz_escaped_exceptions", escaped, "exceptions");
        Measure.Print("fuzz_invariant_violations", violations, "violations");
        Measure.Print("fuzz_valid_channel_answers", channelValid, "answers");
        Measure.Print("fuzz_channel_requests_served", channelServed, "requests");
        Measure.Print("fuzz_native_records_shown", nativeShown, "records");
        // The time covers generating, mutating and checking as well as the receiver's own work, so
        // it is a cost per case and not per delivered message.
        Measure.Print("fuzz_us_per_case", elapsed.TotalMicroseconds / Cases, "us");
        foreach (var fault in firstFaults) Console.WriteLine("# " + fault);

        // One case can report several violations, so the count may exceed the number of faulty
        // cases.
        void Violation(string what)
        {
            violations++;
            if (firstFaults.Count < 10) firstFaults.Add("invariant: " + what);
        }
    }

    /// <summary>
    /// Has no default branch: a name without a case here is silently not delivered. A method added
    /// to the choices in Run therefore needs a case as well.
    /// </summary>
    private static void Call(ClientIdeMessage r, string method, string text)
    {
        switch (method)
        {
            case nameof(ClientIdeMessage.callChannel): r.callChannel(text); break;
            case nameof(ClientIdeMessage.callNaviteData): r.callNaviteData(text); break;
            case nameof(ClientIdeMessage.callIconNaviteData): r.callIconNaviteData(text); break;
            case nameof(ClientIdeMessage.callMsg): r.callMsg(text); break;
            case nameof(ClientIdeMessage.callFail): r.callFail(text); break;
            case nameof(ClientIdeMessage.hideNavite): r.hideNavite(text); break;
            case nameof(ClientIdeMessage.IconSetActive): r.IconSetActive(text); break;
            case nameof(ClientIdeMessage.hideIconNavite): r.hideIconNavite(text); break;
        }
    }

    /// <summary>What a complete valid channel answer must leave in the switches.</summary>
    private sealed record Expected(Channel Channel, string Mail, bool[] Flags, Game.Publisher.Platform Platform)
    {
        /// <summary>
        /// The flag positions are those FlagIndex hands out; changing one order without the other
        /// would report violations for correct answers.
        /// </summary>
        public bool Matches(ClientIdeMessage r) =>
            r.initChannel == Channel && r.mail == Mail && r.platform == Platform &&
            r.moreGames == Flags[0] && r.ysclBtn == Flags[1] && r.showMail == Flags[2] &&
            r.showAdIcon == Flags[3] && r.showExit == Flags[4] && r.showLogout == Flags[5];
    }

    // A channel answer: keys in any order, some absent, sometimes with unknown keys or wrong values.
    private static (string Text, Expected? Valid) ChannelAnswer(Random random)
    {
        var channels = Enum.GetValues<Channel>();
        var platforms = Enum.GetValues<Game.Publisher.Platform>();
        // These starting values are also the expectation for keys left out. As the receiver is
        // reused, a switch still set from an earlier answer counts as a violation when the new
        // answer omits it.
        var channel = Channel.Null;
        var platform = Game.Publisher.Platform.Null;
        var mail = "";
        var flags = new bool[6];
        var valid = true;
        var parts = new List<string>();
        // Sorting by a random key shuffles the names, so the receiver can't rely on their order.
        foreach (var key in ChannelKeys.OrderBy(_ => random.Next()))
        {
            if (random.Next(4) == 0) continue;
            string value;
            if (random.Next(12) == 0)
            {
                // One wrong value drops the expectation for the whole answer, even where it would
                // suit the key, as a quoted word does for mail. Such answers are still checked for
                // exceptions and the general invariants.
                valid = false;
                value = WrongValue(random);
            }
            else if (key == "channelName")
            {
                channel = channels[random.Next(channels.Length)];
                value = Json(channel.ToString());
            }
            else if (key == "platform")
            {
                platform = platforms[random.Next(platforms.Length)];
                value = Json(platform.ToString());
            }
            else if (key == "mail")
            {
                // At most 39 characters. Matches wants the mail back unchanged while Run limits it
                // to MaxMailChars, so this bound must stay within that cap.
                mail = RandomText(random, random.Next(40));
                value = Json(mail);
            }
            else
            {
                var b = random.Next(2) == 0;
                // Each key that gets here stands at index 2 or later in ChannelKeys, so FlagIndex
                // picks the slot: showExit stands at 6 and goes to slot 4.
                flags[Array.IndexOf(ChannelKeys, key) - 2 < 0 ? 0 : FlagIndex(key)] = b;
                value = b ? "true" : "false";
            }
            parts.Add(Json(key) + ":" + value);
        }
        // An unknown key leaves the answer valid, so the receiver must skip it, nested up to 11
        // levels deep, and still set every switch. The bound of Count + 1 allows a place at the
        // end and also covers an empty list.
        if (random.Next(5) == 0) parts.Insert(random.Next(parts.Count + 1), Json("extra" + random.Next(100)) + ":" + Nested(random, random.Next(12)));
        var text = "{" + string.Join(random.Next(4) == 0 ? ", " : ",", parts) + "}";
        return (text, valid ? new Expected(channel, mail, flags, platform) : null);
    }

    /// <summary>
    /// The last arm stands for showLogout but takes any other name too, so a new flag without its
    /// own arm would share slot 5.
    /// </summary>
    private static int FlagIndex(string key) => key switch
    {
        "moreGames" => 0,
        "ysclBtn" => 1,
        "showMail" => 2,
        "showAdIcon" => 3,
        "showExit" => 4,
        _ => 5,
    };

    /// <summary>
    /// Each is well-formed JSON on the surface but of a wrong kind, an unknown name, too long or
    /// hard to convert: 1.5e400 lies beyond the range of a double, and the last is an escaped
    /// surrogate without its partner.
    /// </summary>
    private static string WrongValue(Random random) => random.Next(9) switch
    {
        0 => "null",
        1 => random.Next(1000).ToString(),
        2 => "\"nokia\"",
        3 => "[]",
        4 => "{}",
        5 => "\"True\"",
        6 => "1.5e400",
        7 => Json(new string('x', 300)),
        _ => "\"\\ud800\"",
    };

    // A native answer close to what the SDK sends, with random fields left out or of the wrong kind.
    private static string NativeAnswer(Random random)
    {
        var sb = new StringBuilder("{");
        var fields = new List<string>();
        // Left out one time in six; otherwise 200 two times in three, and from -5 to 499 in the
        // rest.
        if (random.Next(6) != 0) fields.Add("\"code\":" + (random.Next(3) == 0 ? random.Next(-5, 500) : 200));
        if (random.Next(6) != 0)
        {
            var items = new List<string>();
            var count = random.Next(4);
            // Null entries are put in on purpose: HasNull reports any that reaches a view, so the
            // receiver has to remove or replace them.
            for (var i = 0; i < count; i++) items.Add(random.Next(15) == 0 ? "null" : NativeItem(random));
            fields.Add("\"adList\":[" + string.Join(",", items) + "]");
        }
        if (random.Next(4) != 0)
        {
            // With two dollar signs only doubled braces are holes, so the single braces stay as
            // JSON. Widths and heights may be negative.
            fields.Add($$"""
                "config":{"closeBgBtn":{{Bool(random)}},"isTest":{{Bool(random)}},"isTextBtn":{{Bool(random)}},"closeBtnWidth":{{random.Next(-10, 200)}},"closeBtnHeight":{{random.Next(-10, 200)}},"closePosX":{{random.Next(-50, 50)}},"closePosY":{{random.Next(-50, 50)}}}
                """);
        }
        if (random.Next(4) != 0)
        {
            string[] h = ["left", "right", "", "centre"];
            string[] v = ["top", "bottom", "", "middle"];
            fields.Add($$"""
                "icon":{"type":{{random.Next(4)}},"horizontal":{{Json(h[random.Next(4)])}},"vertical":{{Json(v[random.Next(4)])}},"horizontal_num":{{random.Next(-100, 3000)}},"vertical_num":{{random.Next(-100, 3000)}}}
                """);
        }
        if (random.Next(8) == 0) fields.Add("\"unknown\":" + Nested(random, random.Next(40)));
        sb.Append(string.Join(",", fields.OrderBy(_ => random.Next())));
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Never writes desc, logoUrl or the video lists, and drops each other field one time in six.
    /// HasNull therefore also tests that missing texts have been filled in by the time a view gets
    /// the record.
    /// </summary>
    private static string NativeItem(Random random)
    {
        var urls = new List<string>();
        var count = random.Next(5);
        for (var i = 0; i < count; i++) urls.Add(random.Next(20) == 0 ? "null" : Json("http://127.0.0.1:8080/p" + i + ".png"));
        var fields = new List<string>
        {
            "\"adId\":" + Json("ad-" + random.Next(1000)),
            "\"title\":" + (random.Next(20) == 0 ? "null" : Json(RandomText(random, random.Next(30)))),
            "\"source\":" + Json(RandomText(random, random.Next(10))),
            "\"icon\":" + Json(random.Next(2) == 0 ? "" : "http://127.0.0.1/i.png"),
            "\"imgUrlList\":[" + string.Join(",", urls) + "]",
            "\"clickBtnTxt\":" + Json("go"),
            "\"creativeType\":" + random.Next(0, 120),
            "\"interactionType\":" + random.Next(3),
        };
        return "{" + string.Join(",", fields.Where(_ => random.Next(6) != 0).OrderBy(_ => random.Next())) + "}";
    }

    /// <summary>
    /// Applies one to three edits in a row, each to the result of the last, so a text can be cut to
    /// nothing and then grow again. The result may still be valid JSON, or even equal to the input.
    /// </summary>
    private static string Mutate(Random random, string text)
    {
        var rounds = 1 + random.Next(3);
        for (var r = 0; r < rounds; r++)
        {
            // Always an index inside the text, or 0 when it is empty, so the cuts and inserts
            // below stay in range.
            var at = text.Length == 0 ? 0 : random.Next(text.Length);
            switch (random.Next(12))
            {
                case 0: text = text[..at]; break;
                // The length is clamped to what is left: in a text of 10 characters with the cut
                // at 8, at most 2 go.
                case 1: text = text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8))); break;
                case 2: text = text.Insert(at, ((char)random.Next(0x20, 0x7f)).ToString()); break;
                case 3: text = text.Insert(at, ((char)random.Next(0, 0x20)).ToString()); break;
                // Half a surrogate pair, either as a raw character or as a JSON escape, to reach
                // the decoding of broken text.
                case 4: text = text.Insert(at, random.Next(2) == 0 ? "\ud800" : "\\udc00"); break;
                // Opens 10 to 2,999 levels and closes none, which tries the parser's depth
                // handling. The kind is drawn once, so one run is all arrays or all objects.
                case 5: text = text.Insert(at, string.Concat(Enumerable.Repeat(random.Next(2) == 0 ? "[" : "{\"a\":", random.Next(10, 3000)))); break;
                case 6:
                    // One such edit in fifty adds 65,000 characters or more, up to about 1.1
                    // million, to reach size limits; the rest stay below 5,000 because huge texts
                    // at every turn would slow the run.
                    text = random.Next(50) == 0 ? text.Insert(at, new string('z', random.Next(65_000, 1_100_000))) : text.Insert(at, new string('z', random.Next(100, 5000)));
                    break;
                case 7:
                    if (text.Length > 1)
                    {
                        // Copies a slice of up to 40 characters to another place, which can yield
                        // repeated keys or values that the generators never write.
                        var len = Math.Min(text.Length - at, 1 + random.Next(40));
                        text = text.Insert(random.Next(text.Length), text.Substring(at, len));
                    }
                    break;
                case 8: text = text.Insert(at, new[] { "null", "true", "-0", "1e999", "\"\"", ",", ":", "}", "]", "\\\"" }[random.Next(10)]); break;
                case 9: text = text.Replace("true", "false"); break;
                case 10: text = text.Insert(at, RandomText(random, 1 + random.Next(6))); break;
                default: text = random.Next(2) == 0 ? "\uFEFF" + text : text + " "; break;
            }
        }
        return text;
    }

    /// <summary>
    /// Balanced nesting, unlike the unclosed run in Mutate. The stack returns the closers in
    /// reverse order of opening: an array, then an object around 7 gives [{"k":7}], and depth 0
    /// gives a bare digit.
    /// </summary>
    private static string Nested(Random random, int depth)
    {
        var sb = new StringBuilder();
        var closers = new Stack<char>();
        for (var i = 0; i < depth; i++)
        {
            var array = random.Next(2) == 0;
            sb.Append(array ? "[" : "{\"k\":");
            closers.Push(array ? ']' : '}');
        }
        sb.Append(random.Next(10));
        while (closers.Count > 0) sb.Append(closers.Pop());
        return sb.ToString();
    }

    /// <summary>
    /// Half the characters are lower-case letters; the rest are split evenly between Chinese
    /// characters, printable ASCII and '@'. The ASCII share includes quotes and backslashes, so the
    /// text needs Json to become a valid value; Mutate inserts it raw to break the syntax.
    /// </summary>
    private static string RandomText(Random random, int length)
    {
        var sb = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            sb.Append(random.Next(6) switch
            {
                0 => (char)random.Next(0x4e00, 0x9fa5),
                1 => (char)random.Next(0x20, 0x7f),
                2 => '@',
                _ => (char)random.Next('a', 'z' + 1),
            });
        }
        return sb.ToString();
    }

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static string Bool(Random random) => random.Next(2) == 0 ? "true" : "false";

    /// <summary>
    /// Stands in for the Android calls and drops them all, so no answer comes back from this side
    /// and requests wait for the generated ones.
    /// </summary>
    private sealed class NullSide : IAndroidSide
    {
        public IAndroidClass OpenPlayerClass() => new Handle();

        /// <summary>
        /// One object plays both the class and its activity, so it may be disposed twice; the empty
        /// Dispose keeps that harmless.
        /// </summary>
        private sealed class Handle : IAndroidClass, IAndroidObject
        {
            public IAndroidObject CurrentActivity() => this;

            public void Call(string method, string argument)
            {
            }

            public void Dispose()
            {
            }
        }
    }

    /// <summary>A full view that counts what it gets and whether any text or entry of it is null.</summary>
    private sealed class CheckingView : Component, INativeAdView
    {
        public int Shown, Faults;

        public void showNativeAD(KvoNaviteAdData data)
        {
            Shown++;
            // Counts a record once, however many nulls it holds.
            if (HasNull(data)) Faults++;
        }

        public void onCallNativeClose()
        {
        }
    }

    /// <summary>
    /// Keeps its own counters for the icon's view; Run adds them to the full view's, so a fault
    /// doesn't tell which of the two saw it.
    /// </summary>
    private sealed class CheckingIconView : Component, IIconAdView
    {
        public int Shown, Faults;

        public void showNativeAD(KvoNaviteAdData data)
        {
            Shown++;
            if (HasNull(data)) Faults++;
        }

        public void onCallNativeClose()
        {
        }

        public void setIconShow(bool show)
        {
        }
    }

    /// <summary>
    /// A missing icon, ad list or inner list is allowed; what counts as a fault is a null inside
    /// one that is present, be it a text, an ad or a list entry.
    /// </summary>
    private static bool HasNull(KvoNaviteAdData d)
    {
        if (d.icon is { } i && (i.horizontal == null || i.vertical == null)) return true;
        if (d.adList == null) return false;
        foreach (var item in d.adList)
        {
            if (item == null || item.adId == null || item.title == null || item.desc == null || item.source == null ||
                item.icon == null || item.logoUrl == null || item.clickBtnTxt == null) return true;
            foreach (var list in new[] { item.imgUrlList, item.videoUrlList, item.videoRatio })
            {
                if (list != null && list.Contains(null!)) return true;
            }
        }
        return false;
    }
}
