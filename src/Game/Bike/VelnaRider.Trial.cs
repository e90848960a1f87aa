using System.Text;
using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>How long the HUD shows the split of a checkpoint, in game seconds.</summary>
    internal const float SplitShownFor = 2f;

    /// <summary>A split ahead of the best run (and a medal's time beaten).</summary>
    internal static readonly Color Ahead = new(0.49f, 0.86f, 0.49f);

    /// <summary>A split behind the best run.</summary>
    internal static readonly Color Behind = new(0.95f, 0.42f, 0.36f);

    /// <summary>HUD: the difference to the best run at the checkpoint just passed, shown (with its box, the text's parent) for <see cref="SplitShownFor"/> s.</summary>
    public Text? splitText;

    /// <summary>Results panel: the medal the run won.</summary>
    public Text? menuMedalText;

    /// <summary>Results panel: the level's best time.</summary>
    public Text? menuBestText;

    /// <summary>Results panel: the level's gold time.</summary>
    public Text? menuGoldText;

    /// <summary>Results panel: the run's time at each checkpoint against the best run's.</summary>
    public Text? menuSplitsText;

    /// <summary>Results panel: "Race the new ghost", shown after a win that became the level's ghost.</summary>
    public SceneObject? raceGhost;

    // The run's times at the checkpoints passed, and how long the HUD's split still shows.
    private readonly List<float> _splits = [];
    private float _splitLeft;

    /// <summary>The run's time at each checkpoint passed so far.</summary>
    internal IReadOnlyList<float> Splits => _splits;

    /// <summary>At creation: no split shown, none taken, the race button hidden.</summary>
    private void TrialStart()
    {
        _splits.Clear();
        _splitLeft = 0;
        SplitBox()?.SetActive(false);
        raceGhost?.SetActive(false);
    }

    /// <summary>
    /// A checkpoint passed while the run is on: its time is kept (with the recording, for the
    /// ghost), and the HUD shows the difference to the best run's time there.
    /// </summary>
    private void TakeSplit()
    {
        var at = zaman;
        _splits.Add(at);
        if (recording != null && !_recordingClosed) recording.AddSplit(at);
        if (splitText == null) return;
        var difference = RunSplits.At(at, best?.Splits, _splits.Count - 1);
        if (difference is not { } d) return;
        splitText.text = RunSplits.Text(d);
        splitText.color = d < 0 ? Ahead : d > 0 ? Behind : Color.White;
        SplitBox()!.SetActive(true);
        _splitLeft = SplitShownFor;
    }

    /// <summary>Each frame: the HUD's split goes once it has been shown its time.</summary>
    private void SplitFrame()
    {
        if (_splitLeft <= 0) return;
        _splitLeft -= Time.DeltaTime;
        if (_splitLeft <= 0) SplitBox()?.SetActive(false);
    }

    // The split's box: the text's parent (the text itself when it has none).
    private SceneObject? SplitBox() => splitText == null ? null : splitText.Transform.Parent?.SceneObject ?? splitText.SceneObject;

    /// <summary>True while the HUD shows a split.</summary>
    internal bool SplitShown => SplitBox() is { ActiveSelf: true };

    /// <summary>
    /// The results' time-trial rows: the run's time, the medal (a won run only), the level's best
    /// time (this run's when it was the best), the gold time and the splits against the best run
    /// this run was ridden against. The race button shows when a win became the ghost with ghosts on.
    /// </summary>
    private void TrialResults(bool won)
    {
        var level = SceneObject.Engine.Scenes.ActiveScene.Name;
        var medals = MedalTimes.Of(SceneObject.Engine, level);
        var language = Language.Of(Store);
        var time = zaman;
        if (menuTimeText != null) menuTimeText.text = RunSplits.Time(time);
        if (menuMedalText != null)
        {
            var medal = won && medals != null ? medals.Of(time) : Medal.None;
            menuMedalText.text = GameTexts.Get(language, MedalKey(medal));
            menuMedalText.color = MedalColour(medal);
        }
        float? bestTime = newBest ? time : best?.RunTime;
        if (menuBestText != null)
        {
            menuBestText.text = bestTime is { } b ? RunSplits.Time(b) : "\u2014";
            menuBestText.color = newBest ? Ahead : Color.White;
        }
        if (menuGoldText != null) menuGoldText.text = medals != null ? RunSplits.Time(medals.Gold) : "\u2014";
        if (menuSplitsText != null) menuSplitsText.text = SplitsTable(language, _splits, best?.Splits);
        raceGhost?.SetActive(won && newBest && SaveKeys.GhostsOn(Store));
    }

    /// <summary>One line per checkpoint passed: its number, the run's time there and the difference to the best run's ("—" where it has none).</summary>
    internal static string SplitsTable(string language, IReadOnlyList<float> splits, IReadOnlyList<float>? best)
    {
        if (splits.Count == 0) return GameTexts.Get(language, "results.nosplits");
        var text = new StringBuilder();
        for (var i = 0; i < splits.Count; i++)
        {
            if (i > 0) text.Append('\n');
            var difference = RunSplits.At(splits[i], best, i);
            text.Append(GameTexts.Format(language, "results.split", ("n", NumberText.Of(i + 1))))
                .Append("   ").Append(RunSplits.Time(splits[i]))
                .Append("   ").Append(difference is { } d ? RunSplits.Text(d) : "\u2014");
        }
        return text.ToString();
    }

    /// <summary>The text key of a medal's name.</summary>
    internal static string MedalKey(Medal medal) => medal switch
    {
        Medal.Gold => "medal.gold",
        Medal.Silver => "medal.silver",
        Medal.Bronze => "medal.bronze",
        _ => "medal.none",
    };

    /// <summary>The colour a medal's name is shown in.</summary>
    internal static Color MedalColour(Medal medal) => medal switch
    {
        Medal.Gold => new Color(1f, 0.82f, 0.25f),
        Medal.Silver => new Color(0.8f, 0.84f, 0.9f),
        Medal.Bronze => new Color(0.85f, 0.55f, 0.3f),
        _ => new Color(0.6f, 0.64f, 0.7f),
    };

    /// <summary>"Race the new ghost": the level again at once, with the run just won riding alongside.</summary>
    public void RaceGhost() => yenidenoyna();
}
