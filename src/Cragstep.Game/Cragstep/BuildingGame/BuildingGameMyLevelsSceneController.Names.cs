/*
 * Handles naming, duplicating, deleting and restoring levels from the list. Creation asks for a
 * name and passes it to CreateLevel, while the buttons wired by InitNameButtons act on the level
 * held in _selectedLevel. Work on the disk comes first and the list is rebuilt from it afterwards,
 * so a failed rename or duplicate shows an alert and leaves the items as they were. Deletion
 * passes through a yes/no question to DeleteSelectedLevel, which hands its result to OfferUndo.
 */
using Cragstep.Edition.Files;
using Kiln;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.BuildingGame;

// Names: a new level is named as it is made, the actions panel renames and duplicates, and a delete asks first
// and can be taken back for a few seconds.
public sealed partial class BuildingGameMyLevelsSceneController
{
    public YesNoAlertController? YesNoAlertTemplate;

    public LevelNameForm? NameForm;

    public UndoNotice? DeletedNotice;

    private void InitNameButtons()
    {
        LevelActionsController?.RenameButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            RenameSelected();
        });
        LevelActionsController?.DuplicateButton?.OnClick.AddListener(() =>
        {
            QuorvoAdapter0.OnClickAction();
            DuplicateSelected();
        });
    }

    /// <summary>Lists the levels again as the disk holds them, in the list's order; <paramref name="keep"/> stands for its own level, the record itself.</summary>
    public void RefreshList(MyLevelInfo? keep = null)
    {
        // Without a list there is nowhere to put items, so the disk is not read either.
        if (ScrollRect?.Content is not { } content)
        {
            return;
        }

        // Detached first: a destroyed item would still be counted against the limit until the frame ends.
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).SceneObject;
            child.Transform.SetParent(null);
            Destroy(child);
        }

        var levels = MyLevelsUtils.MyLevels();
        foreach (var level in levels)
        {
            // Matching is by file name. Passing the caller's own record makes a later click select
            // that same object instead of a second copy read from disk.
            CreateLevelItem(keep is not null && keep.LevelFileName == level.LevelFileName ? keep : level);
        }

        if (levels.Count == 0)
        {
            Show(EmplyLevelsHelpText);
        }
        else
        {
            Hide(EmplyLevelsHelpText);
        }
    }

    private void AskNameThenCreate()
    {
        // With a full list, CreateLevel is called at once so its limit alert appears before a name
        // is typed. Without a form it creates the level with a null name.
        if (ScrollRect?.Content is not { } content || content.ChildCount >= MaxLevels || NameForm is null)
        {
            CreateLevel(null);
            return;
        }

        // The suggested title comes from the number the next level would get. Nothing is reserved
        // here: CreateLevel reads the counter again and advances it.
        var placeholder = new MyLevelInfo { LevelNumber = KeyValueStore.GetInt(IncrementKey, 1) };
        NameForm.Ask(StringsManager.Instance().GetString("name_new_level"), MyLevelNames.Title(placeholder), name => CreateLevel(name));
    }

    private void RenameSelected()
    {
        if (_selectedLevel is not { } level || NameForm is null)
        {
            return;
        }

        // Hiding the panel does not clear the selection. The callback works on the captured level,
        // so it does not depend on the field when the name arrives.
        Hide(LevelActionsController);
        NameForm.Ask(StringsManager.Instance().GetString("rename_level"), MyLevelNames.Title(level), name =>
        {
            try
            {
                MyLevelNames.Rename(level, name);
            }
            catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
            {
                Log.Error($"The level could not be renamed: {ex.Message}", this);
                ShowClosableAlert(SaveFailure.Describe("level_not_renamed", ex));
                return;
            }

            // The rebuild destroys the item the selection pointed to, so SetMainState follows to
            // clear both selection fields.
            RefreshList();
            SetMainState();
        });
    }

    private void DuplicateSelected()
    {
        if (_selectedLevel is not { } level)
        {
            return;
        }

        // The limit is counted in list items, so a copy is refused at ten, or when there is no
        // list to count.
        if (ScrollRect?.Content is not { } content || content.ChildCount >= MaxLevels)
        {
            ShowClosableAlert("Max 10");
            return;
        }

        int n = KeyValueStore.GetInt(IncrementKey, 1);
        try
        {
            MyLevelNames.Duplicate(level, n);
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            Log.Error($"The level could not be duplicated: {ex.Message}", this);
            ShowClosableAlert(SaveFailure.Describe("level_not_duplicated", ex));
            return;
        }

        // The counter moves on only after the copy succeeded. If it stood at 7 and the copy
        // failed, the next attempt uses 7 again.
        KeyValueStore.SetInt(IncrementKey, n + 1);
        KeyValueStore.Save();
        RefreshList();
        SetMainState();
    }

    private void AskThenDeleteSelectedLevel()
    {
        // Without a question template the deletion goes ahead unasked. With nothing selected,
        // DeleteSelectedLevel just returns to the main state.
        if (_selectedLevel is not { } level || YesNoAlertTemplate is null)
        {
            DeleteSelectedLevel();
            return;
        }

        var canvas = GetComponent<Canvas>()?.Transform ?? Transform;
        var question = Instantiation.Instantiate(YesNoAlertTemplate, canvas);
        if (question.MessageText is not null)
        {
            question.MessageText.Text = StringsManager.Fill(StringsManager.Instance().GetString("delete_level_question"), MyLevelNames.Title(level));
        }

        question.NoButton?.OnClick.AddListener(() => Destroy(question.SceneObject));
        question.YesButton?.OnClick.AddListener(() =>
        {
            Destroy(question.SceneObject);
            // DeleteSelectedLevel reads the selection fields, not the captured level, so the
            // selection must still stand when Yes is clicked.
            DeleteSelectedLevel();
        });

        // Keys and pad land on the choice that loses nothing.
        FocusNavigator.Current?.Focus(question.NoButton);
    }

    private void OfferUndo(DeletedLevel deleted)
    {
        if (DeletedNotice is null || !deleted.CanUndo)
        {
            return;
        }

        // The title comes from the deleted record, because SetMainState has already cleared the
        // selection.
        string message = StringsManager.Fill(StringsManager.Instance().GetString("level_deleted"), MyLevelNames.Title(deleted.Level));
        DeletedNotice.Show(message, () =>
        {
            try
            {
                deleted.Restore();
            }
            catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
            {
                Log.Error($"The deleted level could not be put back: {ex.Message}", this);
                ShowClosableAlert(SaveFailure.Describe("level_not_restored", ex));
            }

            // Runs after a failed restore too, so the list shows what the disk holds either way.
            RefreshList();
        });
    }

    private void ShowClosableAlert(string message)
    {
        var alert = CreateAndShowAlert(message);
        // CreateAndShowAlert attaches no listener, so the alert stays up until this one destroys
        // it.
        alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
    }
}
