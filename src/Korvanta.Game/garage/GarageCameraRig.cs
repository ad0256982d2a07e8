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

    public static CameraManagers? Build(GameHost host, GaragePanels garage)
    {
        var stage = host.Scenes.Find(CarShowcase.STAGE_NAME, includeInactive: true);
        var camObj = stage?.FindChild("ShowcaseCamera");
        if (stage == null || camObj == null) { Log.Error("the garage has no showroom camera"); return null; }
        var target = stage.FindChild(TARGET_NAME) ?? new GameObject(TARGET_NAME, stage);
        target.Transform.Position = new Vector3(0, 0.55f, 0);

        var orbit = camObj.GetComponent<CameraMove>() ?? camObj.AddComponent<CameraMove>();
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
            var person = GameObject.Instantiate(data.playerCharacterPrefab[index], CharacterSpot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f));
            person.Name = CHARACTER_NAME;
            person.SetActive(true);
            m.characterTransform = person.Transform;
            var cc = new GameObject("CharacterCamera", stage);
            cc.Transform.Position = CharacterSpot + new Vector3(2.0f, 1.35f, 2.1f);
            cc.Transform.LookAt(CharacterSpot + new Vector3(0, 0.95f, 0));
            var cam = cc.AddComponent<Camera>();
            cam.FieldOfView = 36; cam.Depth = 5;
            cam.Clear = CameraClear.SolidColor; cam.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
            m.characterCamera = cam;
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
