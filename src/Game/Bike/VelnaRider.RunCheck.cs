using Velna.Platform.Rendering;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>
    /// Reports, at scene load, a level whose bike lacks what the run needs: a HUD or results text, a
    /// panel, a camera or its colour grading, a bike model, the pedal sound, an indicator, the win
    /// effect, the ragdoll, wreck or one of the six hazard templates. Each would otherwise fail in the
    /// middle of the ride (at the start, the finish or the results).
    /// </summary>
    private void CheckRunData(List<(string Field, string Problem)> problems)
    {
        Need(problems, meter, nameof(meter), "the HUD distance text");
        Need(problems, zamantext, nameof(zamantext), "the HUD time text");
        Need(problems, menuKmText, nameof(menuKmText), "the results panel's distance text");
        Need(problems, menuTimeText, nameof(menuTimeText), "the results panel's time text");
        Need(problems, menuParaText, nameof(menuParaText), "the results panel's coin text");
        Need(problems, finalmenu, nameof(finalmenu), "the results panel");
        Need(problems, next, nameof(next), "the results panel's next-level button");
        Need(problems, yes, nameof(yes), "the won indicator");
        Need(problems, no, nameof(no), "the lost indicator");
        Need(problems, kazaneffect, nameof(kazaneffect), "the win effect");
        Need(problems, tiltkontrol, nameof(tiltkontrol), "the tilt control panel");
        Need(problems, butonkontrol, nameof(butonkontrol), "the button control panel");
        Camera(problems, playercam, nameof(playercam), "the player camera");
        Camera(problems, diecam, nameof(diecam), "the death camera");
        Need(problems, bike1, nameof(bike1), "bike model 1");
        Need(problems, bike2, nameof(bike2), "bike model 2");
        Need(problems, bike3, nameof(bike3), "bike model 3");
        Need(problems, bike4, nameof(bike4), "bike model 4");
        if (ses == null) problems.Add((nameof(ses), "the object with the pedal sound is missing"));
        else if (ses.GetComponent<pedalkontrol>() == null) problems.Add((nameof(ses), $"'{ses.Name}' carries no pedalkontrol"));
        Need(problems, adamragdoll, nameof(adamragdoll), "the rider's ragdoll template");
        Need(problems, bike1Die, nameof(bike1Die), "the wrecked bike template");
        Need(problems, counter, nameof(counter), "hazard template counter");
        Need(problems, zombie, nameof(zombie), "hazard template zombie");
        Need(problems, track, nameof(track), "hazard template track");
        Need(problems, counterV, nameof(counterV), "hazard template counterV");
        Need(problems, zombieV, nameof(zombieV), "hazard template zombieV");
        Need(problems, trackV, nameof(trackV), "hazard template trackV");
    }

    private static void Need(List<(string Field, string Problem)> problems, object? value, string field, string what)
    {
        if (value == null) problems.Add((field, what + " is missing"));
    }

    private static void Camera(List<(string Field, string Problem)> problems, SceneObject? camera, string field, string what)
    {
        if (camera == null) problems.Add((field, what + " is missing"));
        else if (camera.GetComponent<ColorGrading>() == null) problems.Add((field, $"{what} '{camera.Name}' carries no ColorGrading"));
    }
}
