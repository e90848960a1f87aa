using System.Collections;
using System.Numerics;
using Velna.Platform.Rendering;
using Velna.Platform.UI;

namespace Velna.Game.Bike;

/// <summary>
/// The run-flow half of the bike controller: the start of a run (bike model, control panel, body,
/// camera fade-in), the distance and time counters, the end of the run, the results and rewards,
/// navigation after the run and the street hazard spawner. The physics half lives in the bike folder.
/// </summary>
public partial class VelnaRider
{
    // ---- run flow, in the order the scene data knows them ----

    /// <summary>Cleared at creation.</summary>
    internal bool rek;

    /// <summary>Control mode read from the store under "tilt" at creation: 1 tilt steering, anything else on-screen buttons.</summary>
    internal int tilt;

    /// <summary>HUD distance text ("meter").</summary>
    public Text? meter;

    /// <summary>HUD time text ("zaman text": time).</summary>
    public Text? zamantext;

    /// <summary>Distance accumulator ("metre"): grows by Speed × 0.5 per 1/60 s of forward travel; one shown unit is 3000.</summary>
    internal float metre;

    /// <summary>Run time in seconds ("zaman": time).</summary>
    internal float zaman;

    /// <summary>"Game active": the run is on; steering and drive torque follow the input.</summary>
    internal bool oyunaktif;

    /// <summary>"Game active 2": the end of the run has not been handled yet.</summary>
    internal bool oyunaktif2;

    /// <summary>"Won": the run was won.</summary>
    internal bool kazandi;

    /// <summary>The results panel ("final menu"); hidden at creation.</summary>
    public SceneObject? finalmenu;

    /// <summary>Template of the rider's ragdoll ("adam ragdoll": man ragdoll) left behind after a loss.</summary>
    public SceneObject? adamragdoll;

    /// <summary>Template of the wrecked bike ("bike1 die") left behind after a loss.</summary>
    public SceneObject? bike1Die;

    /// <summary>The death camera ("die cam"), with a colour grading; shown when a run is lost.</summary>
    public SceneObject? diecam;

    /// <summary>The control panel for tilt steering ("tilt kontrol").</summary>
    public SceneObject? tiltkontrol;

    /// <summary>The control panel of on-screen buttons ("buton kontrol").</summary>
    public SceneObject? butonkontrol;

    /// <summary>The player camera, with a colour grading that fades in at the start.</summary>
    public SceneObject? playercam;

    /// <summary>The win effect ("kazan effect"); hidden at creation, shown at the last checkpoint.</summary>
    public SceneObject? kazaneffect;

    /// <summary>The results panel's next-level button; hidden at creation, shown after a win.</summary>
    public SceneObject? next;

    /// <summary>Bike model 1 (road bike).</summary>
    public SceneObject? bike1;

    /// <summary>Bike model 2.</summary>
    public SceneObject? bike2;

    /// <summary>Bike model 3.</summary>
    public SceneObject? bike3;

    /// <summary>Bike model 4.</summary>
    public SceneObject? bike4;

    /// <summary>The throttle is open (the "Vertical" axis above 0, from any device): the rider pedals.</summary>
    internal bool ok;

    /// <summary>The object carrying the pedal sound component ("ses": sound).</summary>
    public SceneObject? ses;

    // ---- creation ----

    /// <summary>Prepares the run when the level has loaded (the eighteen creation steps, in order).</summary>
    protected override void OnCreate()
    {
        TakeRigidBody();
        next!.SetActive(false);
        tilt = Store.GetInt(SaveKeys.Tilt);
        kazaneffect!.SetActive(false);
        gecilenpointSayisi = 0;
        Grading(playercam!).exposure = 0;
        Grading(diecam!).exposure = 1;
        StartRoutine(nameof(StartEkran));
        rek = false;
        ShowBikeModel();
        tiltkontrol!.SetActive(tilt == 1);
        butonkontrol!.SetActive(tilt != 1);
        diecam!.SetActive(false);
        finalmenu!.SetActive(false);
        metre = 0;
        zaman = 0;
        oyunaktif2 = true;
        oyunaktif = true;
        if (WheelSlipTemplate != null) SmokeInit();
        SetUpBody();
        GhostStart();
        TrialStart();
        if (SceneObject.Engine.Scenes.ActiveScene.Name == SpawnerScene)
        {
            CallRepeating(nameof(Show), 1f, 1f);
            showCalls = 1;
        }
    }

    /// <summary>The scene in which the bike runs the street hazard spawner.</summary>
    internal const string SpawnerScene = "2";

    /// <summary>Shows the model chosen under "secilen" and hides the others; any other value leaves them as placed.</summary>
    private void ShowBikeModel()
    {
        // The key is read once per row, rows 1 to 4.
        for (var row = 1; row <= 4; row++)
        {
            if (Store.GetInt(SaveKeys.SelectedBike) != row) continue;
            bike1!.SetActive(row == 1);
            bike2!.SetActive(row == 2);
            bike3!.SetActive(row == 3);
            bike4!.SetActive(row == 4);
        }
    }

    private static ColorGrading Grading(SceneObject camera) => camera.GetComponent<ColorGrading>()!;

    /// <summary>
    /// The player camera's fade-in, one step a frame: exposure 0, then +0.02 a frame while below 1
    /// (51 frames in all; it stops at the last sum below 1, about 0.9999996).
    /// </summary>
    internal IEnumerator StartEkran()
    {
        var f = 0f;
        var grading = Grading(playercam!);
        grading.exposure = f;
        yield return null;
        while (true)
        {
            f += 0.02f;
            if (!(f < 1f)) yield break;
            grading.exposure = f;
            yield return null;
        }
    }

    // ---- the frame ----

    /// <summary>
    /// Once per frame: the counters while the run is on, otherwise the end of the run and the freeze;
    /// then the visible bike follows the physics; then the pedal sound follows the throttle.
    /// </summary>
    protected override void OnFrame()
    {
        GhostFrame();
        SplitFrame();
        if (oyunaktif)
        {
            Guncelle();
        }
        else
        {
            oyunbitti();
            var body = rigid!;
            if (!kazandi)
            {
                body.UseGravity = false;
                chassis!.SetActive(false);
                HideWheels();
                diecam!.SetActive(true);
            }
            body.Velocity = Vector3.Zero;
        }

        WheelAlign();
        Lean();

        // The pedal sound follows the throttle, whatever gives it: keys, on-screen or tilt panel
        // buttons, the gamepad's trigger or stick.
        var throttle = TouchInput.GetAxis(SceneObject.Engine, TouchInput.Vertical) > 0f;
        if (throttle && !ok)
        {
            ses!.GetComponent<pedalkontrol>()!.pedalda();
            ok = true;
        }
        if (!throttle && ok)
        {
            ses!.GetComponent<pedalkontrol>()!.pedalsizgidiyor();
            ok = false;
        }
        if ((int)Speed <= 0 && !ok) ses!.GetComponent<pedalkontrol>()!.duruyor();
    }

    /// <summary>
    /// "Update": adds Speed × 0.5 to the distance for each 1/60 s of the frame while the bike goes
    /// forward, and the frame's time to the run time, and writes both HUD texts.
    /// </summary>
    /// <remarks>
    /// The distance is scaled by the frame's time against a 60th of a second (the figure a frame of
    /// a 60-frames-a-second screen always added), so a slow or a fast screen counts the same ride
    /// alike and a lost run pays the same; travel backwards (reversing, rolling back down a hill)
    /// adds nothing.
    /// </remarks>
    public void Guncelle()
    {
        if (MovesForward()) metre += Speed * 0.5f * (Time.DeltaTime * DistanceFrameRate);
        SetNumber(meter!, (int)metre / 3000);
        zaman += Time.DeltaTime;
        SetNumber(zamantext!, (int)zaman);
    }

    /// <summary>The frame rate at which one frame adds Speed × 0.5 to the distance.</summary>
    internal const float DistanceFrameRate = 60f;

    /// <summary>The bike's body moves along its own forward axis.</summary>
    private bool MovesForward() => Transform.InverseTransformDirection(rigid!.Velocity).Z > 0f;

    /// <summary>
    /// "Game over": handles the end of a run once. A win schedules the results after 2 s; a loss
    /// leaves the ragdoll and the wreck where the bike stands and schedules them after 4 s.
    /// </summary>
    // The game's fixed name (see .editorconfig): oyunbitti "game over".
#pragma warning disable IDE1006
    public void oyunbitti()
    {
        if (!oyunaktif2) return;
        oyunaktif2 = false;
        if (kazandi)
        {
            CallLater(nameof(final), 2f);
        }
        else
        {
            Instantiate(adamragdoll!, Transform.Position, Quaternion.Identity);
            Instantiate(bike1Die!, Transform.Position, Quaternion.Identity);
            CallLater(nameof(final), 4f);
        }
    }

#pragma warning restore IDE1006

    /// <summary>
    /// The visible wheels and the fender go with the chassis after a loss: they hang beside it in the
    /// bike (the chassis leans, they must not), and the wreck left behind has its own.
    /// </summary>
    private void HideWheels()
    {
        FrontWheelTransform!.SceneObject.SetActive(false);
        RearWheelTransform!.SceneObject.SetActive(false);
        Fender?.SceneObject.SetActive(false);
    }

    /// <summary>Writes a whole number into a text without making a new string for numbers already shown once.</summary>
    private static void SetNumber(Text text, int value)
    {
        var s = NumberText.Of(value);
        if (!ReferenceEquals(text.text, s)) text.text = s;
    }
}
