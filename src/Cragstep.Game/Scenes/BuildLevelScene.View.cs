using System.Numerics;
using Cragstep.BuildingGame;
using Cragstep.Edition.Builder;
using Cragstep.Edition.Look;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Scenes;

public sealed partial class BuildLevelScene
{
    /// <summary>The plates over the start and the checkpoints: over the controls, under the builder's menus.</summary>
    public const int MarkerPlatesSortOrder = PlayerFactory.ControlsSortOrder + 2;

    /// <summary>The test run's finish message: over the fade of the restart.</summary>
    public const int TestRunMessageSortOrder = CanvasSortOrder + 1;

    /// <summary>Seeing where a block goes and trying the course: the mid-air aim, the flight's settings, the HUD and the test run's report.</summary>
    private static void AddView(SceneObject controllerObject, BuildLevelContoller controller, PlayerRig rig, Transform canvas)
    {
        controllerObject.AddComponent<MidAirAim>(m =>
        {
            m.Controller = controller;
            m.Editor = rig.Editor;
        });
        controllerObject.AddComponent<BuilderFlight>(f =>
        {
            f.Controller = controller;
            f.Editor = rig.Editor;
        });

        // Under the block button, clear of the mode's caption; in touch mode under the tools' buttons too.
        var readoutPlate = UiBuilder.Image("BuilderReadoutPlate", canvas, GameLook.PauseFace);
        readoutPlate.RectTransform.Place(new Vector2(0, 1), new Vector2(24, Application.TouchMode ? -376 : -152), new Vector2(470, 112));
        readoutPlate.RaycastTarget = false;
        var readout = UiBuilder.Text("BuilderReadout", readoutPlate.Transform, "", 20, TextAlignment.UpperLeft, Color.White);
        readout.RectTransform.Stretch(10, 4, 6, 4);
        readout.RaycastTarget = false;

        var notice = UiBuilder.Text("BlockInHand", canvas, "", 30, TextAlignment.MiddleCenter, Color.White);
        notice.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(800, 44));
        notice.FontStyle = FontStyle.Bold;
        notice.RaycastTarget = false;

        var platesCanvas = GameLook.Canvas("MarkerPlatesCanvas", MarkerPlatesSortOrder);
        var plates = UiBuilder.Element("MarkerPlates", platesCanvas.Transform);
        plates.Stretch();

        var grid = new SceneObject("BuilderGrid");
        var gridMesh = grid.AddComponent<MeshHolder>();
        grid.AddComponent<MeshRenderer>(r => r.SharedMaterial = MarkerMeshes.Solid("Builder grid", BuilderHud.GridColor));

        controllerObject.AddComponent<BuilderHud>(h =>
        {
            h.Controller = controller;
            h.Editor = rig.Editor;
            h.Readout = readout;
            h.Notice = notice;
            h.Plates = plates;
            h.Grid = gridMesh;
        });

        var messageCanvas = GameLook.Canvas("TestRunCanvas", TestRunMessageSortOrder);
        var plate = UiBuilder.Image("TestRunPlate", messageCanvas.Transform, GameLook.PauseFace);
        plate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1160, 190));
        plate.RaycastTarget = false;
        var message = UiBuilder.Text("TestRunMessage", plate.Transform, "", 40, TextAlignment.MiddleCenter, Color.White);
        message.RectTransform.Stretch();
        message.FontStyle = FontStyle.Bold;
        message.RaycastTarget = false;
        controllerObject.AddComponent<TestRunReport>(r =>
        {
            r.Controller = controller;
            r.Message = message;
            r.Plate = plate.SceneObject;
        });
    }
}
