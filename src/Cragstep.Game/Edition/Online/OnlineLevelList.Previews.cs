/*
 * Loads card pictures while the list stays usable. AddCard queues each card, and PumpPreviews, run
 * by Update, moves cards from _previewsToFetch into _previews up to PreviewsAtOnce and polls the
 * running ones. FetchPreviewAsync does the reading, download and decoding; its result reaches the
 * card through Show, within the poll. ClearCards cancels and empties both collections when the
 * list starts again.
 */
using System.Globalization;
using Cragstep.BuildingGame;
using Cragstep.Edition.Sharing;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Online;

/// <summary>The cards' previews: a few fetched at once off the frame, from the cache or the server, each with its progress.</summary>
public sealed partial class OnlineLevelList
{
    private void PumpPreviews()
    {
        // With two running and five live cards queued, two start and three wait. A slot freed by
        // the loop below is filled on the next call.
        while (_previews.Count < PreviewsAtOnce && _previewsToFetch.Count > 0)
        {
            var (level, item) = _previewsToFetch.Dequeue();
            // The card went away while queued; skipping it uses no slot.
            if (!item.IsAlive)
            {
                continue;
            }

            var progress = new PreviewProgress();
            var client = CommunityConnection.Client;
            SetText(item.ProgressText, "0%");
            _previews.Add((level, item, new Pending<FetchedPreview>(cancel => FetchPreviewAsync(client, level, progress, cancel)), progress));
        }

        // Backwards, because RemoveAt shifts the later entries down and a forward loop would skip
        // one.
        for (int i = _previews.Count - 1; i >= 0; i--)
        {
            var (level, item, work, progress) = _previews[i];
            if (work.IsRunning && item.IsAlive)
            {
                // Truncated, not rounded: 0.256 shows as 25%.
                SetText(item.ProgressText, ((int)(progress.Value * 100)).ToString(CultureInfo.InvariantCulture) + "%");
            }

            // An entry stays while its work is unfinished and its card alive; success, failure or
            // a vanished card removes it.
            if (!work.Poll(preview => Show(item, preview.Texture), ex =>
            {
                Log.Warning($"The preview of {level.Code} is not shown: {ex.Message}", this);
                if (item.IsAlive)
                {
                    SetText(item.ProgressText, "");
                }
            }) && item.IsAlive)
            {
                continue;
            }

            _previews.RemoveAt(i);
        }
    }

    // Off the frame: the cache or the server, the picture checked and decoded, and kept only once it decoded.
    private static async Task<FetchedPreview> FetchPreviewAsync(CommunityClient client, OnlineLevel level, IProgress<float> progress, CancellationToken cancel)
    {
        // A cached file that no longer decodes counts as a miss and is downloaded again.
        if (OnlineCache.Read(level.Code, level.Version, OnlineCache.PreviewExtension, CommunityClient.MaxPreviewBytes) is { } cached && TryDecode(cached) is { } fromCache)
        {
            return new FetchedPreview(fromCache);
        }

        byte[] bytes = await client.PreviewAsync(level.Code, level.Version, progress, cancel).ConfigureAwait(false);
        // Thrown before the store, so bytes that are not a picture stay out of the cache; the poll
        // logs the failure and blanks the percentage.
        var texture = TryDecode(bytes) ?? throw new CommunityException(CommunityFailure.Malformed, 200, null, "online_answer_malformed", "the preview is not a picture");
        OnlineCache.Store(level.Code, level.Version, OnlineCache.PreviewExtension, bytes);
        return new FetchedPreview(texture);
    }

    /// <summary>
    /// Null means not a usable picture, whether the check refused it or the decoder threw one of
    /// the listed exceptions; others pass on to the caller.
    /// </summary>
    private static Texture2D? TryDecode(byte[] bytes)
    {
        try
        {
            // The check with its side limits comes first, so an oversized picture is not decoded.
            return ImageCheck.Problem(bytes, BuildingLevelUtils.PreviewMaxSide, BuildingLevelUtils.PreviewMaxSide) is null ? Texture2D.Decode(bytes) : null;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void Show(CommunityLevelItem item, Texture2D texture)
    {
        // The card may have been destroyed while its picture was loading.
        if (!item.IsAlive)
        {
            return;
        }

        SetText(item.ProgressText, "");
        texture.Apply();
        if (item.Image is { } image)
        {
            image.Sprite = Sprite.Create(texture);
            image.Color = new Color(1f, 1f, 1f, 1f);
        }
    }

    private sealed record FetchedPreview(Texture2D Texture);

    private sealed class PreviewProgress : IProgress<float>
    {
        /// <summary>
        /// Volatile because the download may report from another thread while the frame reads it.
        /// </summary>
        private volatile float _value;

        public float Value => _value;

        public void Report(float value) => _value = value;
    }
}
