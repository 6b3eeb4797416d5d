/*
 * Makes a chapter file available, then runs the caller's callback, which sets up the module that
 * uses it. DownloadModule uses a file already on disk at once; otherwise HttpFileHelper fetches it
 * and reports back through Progress and the local Done. Success, failure and StopDownload each put
 * slider, label and mask back to their start values and invoke canScan, which lets another marker
 * be taken up. The chapter id must be set beforehand, since it names the file.
 */
using System.Numerics;
using Tarvex.App.Shell;
using Tarvex.Engine;

namespace Tarvex.App.AR;

// The download step: one content file into the chapter's cache, with the panel and the marker's progress display.
public sealed partial class ARModuleManager
{
    public const string DownloadFailed = "资源拉取失败，请重新扫码拉取";
    public const string MaskTexture = Tarvex.Engine.Graphics.Material.MaskTexture;

    public void DownloadModule(string path, string downloadURL, Action callback, string downloadType)
    {
        string file = path + "/" + id + downloadType;
        Log.Info(file);
        if (File.Exists(file))
        {
            Log.Info("已存在");
            callback();
            canScan?.Invoke();
            return;
        }
        downloadModule?.SetActive(true);
        processByModel?.SetActive(true);
        Directory.CreateDirectory(path);
        if (HttpFileHelper.INS is not { } files)
        {
            Log.Error("no downloader in the scene; " + file + " is not fetched");
            Done(false);
            return;
        }
        // The target is passed without its extension because DownloadFile appends downloadType
        // itself.
        files.DownloadFile(downloadURL, path + "/" + id, Done, Progress, downloadType);

        void Done(bool ok)
        {
            Log.Info("完成" + (ok ? "True" : "False"));
            canScan?.Invoke();
            if (!ok)
            {
                MessageBoxCtrl.Instance?.ShowError(DownloadFailed);
                StopDownload(path);
                Log.Info(DownloadFailed);
                return;
            }
            ShowProgress("100%", 1);
            callback();
            downloadModule?.SetActive(false);
            processByModel?.SetActive(false);
            SetMask(0.3f);
            ShowProgress("0%", 0);
        }
    }

    internal void Progress(float x)
    {
        ShowProgress((int)(x * 100) + "%", x);
        // The mask offset falls from 0.3 at x = 0 through -0.7 at x = 0.5 to -1.7 at x = 1.
        SetMask(0.3f - 2 * x);
    }

    private void ShowProgress(string text, float value)
    {
        if (load_slider is not null) load_slider.Value = value;
        if (load_text is not null) load_text.Text = text;
    }

    private void SetMask(float y)
    {
        tempV4 = new Vector2(tempV4.X, y);
        downloadProcess?.SharedMaterial?.SetTextureOffset(MaskTexture, tempV4);
    }

    public void StopDownload(string path)
    {
        HttpFileHelper.INS?.StopDownLoad(path);
        // With the name cleared, GetMoudelCtrl treats the same marker as new when it is found
        // again and calls StartInit, so the download can be retried.
        currentTracking = "";
        downloadModule?.SetActive(false);
        processByModel?.SetActive(false);
        SetMask(0.3f);
        ShowProgress("0%", 0);
        canScan?.Invoke();
        CancelCalls();
    }
}
