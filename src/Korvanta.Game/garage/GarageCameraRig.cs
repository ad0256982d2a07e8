using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car;

namespace Korvanta.Game.Garage;

/// <summary>
/// Puts the garage's cameras in place: the orbit camera on the showroom camera, aimed at a point over the turntable,
/// the camera manager following the garage pages, and the driver standing beside the turntable with his own camera.
/// </summary>
public static class GarageCameraRig
{
    public const string TARGET_NAME = "CameraTarget", CHARACTER_NAME = "GarageCharacter";
    public static readonly Vector3 CharacterSpot = new(-4.7f, 0, 0.9f);
    public static float CharacterLookShift = -0.75f;

    public static CameraManagers? Build(GameHost host, GaragePanels garage)
    {
        var stage = host.Scenes.Find(CarShowcase.STAGE_NAME, includeInactive: true);
        var camObj = stage?.FindChild("ShowcaseCamera");
        if (stage == null || camObj == null) { Log.Error("the garage has no showroom camera"); return null; }
        var target = stage.FindChild(TARGET_NAME) ?? new GameObject(TARGET_NAME, stage);
        target.Transform.Position = new Vector3(0, 0.55f, 0);

        var orbit = camObj.GetComponent<CameraMove>() ?? camObj.AddComponent<CameraMove>();
        if (camObj.GetComponent<PinchZoom>() == null) camObj.AddComponent<PinchZoom>();
        orbit.minDistance = 4.2f; orbit.maxDistance = 9.5f;
        orbit.yMinLimit = 10; orbit.yMaxLimit = 80;
        orbit.SetTarget(target.Transform);

        var managerObj = new GameObject("CameraManagers", stage);
        var m = managerObj.AddComponent<CameraManagers>();
        m.cameraMoveIns = orbit;
        m.CameraInterialOff();
        m.Follow(garage);

        // the driver beside the turntable, and the camera the driver's page looks through
        var data = new GameObject("CharacterData", stage).AddComponent<CharacterData>();
        data.InitCustomizationCharacter();
        int index = data.IndexCharacter >= 0 && data.IndexCharacter < data.playerCharacterPrefab.Count ? data.IndexCharacter : 0;
        if (data.playerCharacterPrefab.Count > 0)
        {
            var camPos = CharacterSpot + new Vector3(2.9f, 1.4f, 3.1f);
            var person = GameObject.Instantiate(data.playerCharacterPrefab[index], CharacterSpot, Quaternion.Identity);
            person.Name = CHARACTER_NAME;
            // the driver faces the camera that shows him
            person.Transform.LookAt(CharacterSpot + new Vector3(camPos.X - CharacterSpot.X, 0, camPos.Z - CharacterSpot.Z));
            person.SetActive(true);
            m.characterTransform = person.Transform;
            var cc = new GameObject("CharacterCamera", stage);
            cc.Transform.Position = camPos;
            // aimed beside him, so he stands in the half of the screen the page's card leaves free
            var toward = Vector3.Normalize(new Vector3(CharacterSpot.X - camPos.X, 0, CharacterSpot.Z - camPos.Z));
            var side = new Vector3(toward.Z, 0, -toward.X);
            cc.Transform.LookAt(CharacterSpot + new Vector3(0, 1.0f, 0) + side * CharacterLookShift);
            var cam = cc.AddComponent<Camera>();
            cam.FieldOfView = 36; cam.Depth = 5;
            cam.Clear = CameraClear.SolidColor; cam.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
            m.characterCamera = cam;
            // a soft light in front of him, so the outfit reads on the driver's page
            var lamp = new GameObject("CharacterLight", stage);
            lamp.Transform.Position = CharacterSpot + new Vector3(1.6f, 2.4f, 1.8f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point; l.Color = new Color(1f, 0.95f, 0.88f); l.Intensity = 1.2f; l.Range = 6f;
            cc.SetActive(false);
        }
        FollowCar(CarData.instance?.currentCar);
        return m;
    }

    /// <summary>Tells the viewpoints which car to stand around (after every switch of car).</summary>
    public static void FollowCar(GameObject? car)
    {
        var m = CameraManagers.instance;
        if (m == null || car == null) return;
        m.car = car.Transform;
        if (car.GetComponentInChildren<ColiderCar>(true)?.BoxCollider is { } box) m.carSize = box.Size;
    }
}
