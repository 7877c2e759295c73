using System.Globalization;
using System.Numerics;
using Cragstep.BuildingGame;
using Kiln;

namespace Cragstep.Edition.Builder;

/// <summary>What the builder's tools show: the status line and the box line, alerts, and the marks in the world (the box outline, the start marker).</summary>
public sealed partial class BuilderTools
{
    private void ShowAlert(string message)
    {
        if (Controller is null)
        {
            return;
        }

        var alert = Controller.CreateAndShowAlert(message);
        alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
    }

    private void ShowStatus(string message)
    {
        _message = message;
        _messageUntil = GameTime.Time + MessageSeconds;
        if (Status is not null)
        {
            Status.Text = message;
        }
    }

    // The box line as last worked out, and the corners it was worked out for: it is shown every frame.
    private (BlockBox? Box, bool Both, string Text) _boxText = (null, false, "");

    private string BoxText()
    {
        if (Box is not { } box)
        {
            return "";
        }

        bool both = CornerOne is not null && CornerTwo is not null;
        if (_boxText.Box == box && _boxText.Both == both)
        {
            return _boxText.Text;
        }

        _boxText = (box, both, BoxLine(box));
        return _boxText.Text;
    }

    private string BoxLine(BlockBox box)
    {
        string size = $"{box.SizeX} × {box.SizeY} × {box.SizeZ} = {box.CellCount.ToString("N0", CultureInfo.InvariantCulture)}";
        return Text(CornerOne is null || CornerTwo is null ? "box_one_corner" : "box_size", size);
    }

    private static string StepName(EditStep step) => Text("step_" + step.Name.Replace(' ', '_'));

    private static string Text(string key, params string[] values) => BuilderText.Get(key, values);

    private void ShowWorldMarks()
    {
        var controller = Controller!;
        bool show = Building && !controller.Failed && controller.State is BuildingLevelUiState.GamePlay or BuildingLevelUiState.Blocks;
        ShowOutline(Outline, show ? Box : null, ref _outlined);
        ShowOutline(PasteOutline, show ? PasteTarget : null, ref _pasteOutlined);
        if (StartMarker is not null && _teleport is not null)
        {
            var (at, rotY) = _teleport.StartPose;

            // Standing on the start, as the builder opens, the marker would fill the view from inside it.
            bool onStart = controller.PlayerObject is { } player && Vector3.Distance(player.Transform.Position, at) < MarkerHiddenWithin;
            if (StartMarker.ActiveSelf != (show && !onStart))
            {
                StartMarker.SetActive(show && !onStart);
            }

            // Moved only when the start moved: every move of a transform tells its children.
            var turn = new Vector3(0f, rotY, 0f);
            if (StartMarker.Transform.Position != at || _markerTurn != turn)
            {
                StartMarker.Transform.Position = at;
                StartMarker.Transform.EulerAngles = turn;
                _markerTurn = turn;
            }
        }
    }
}
