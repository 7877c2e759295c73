using System.Drawing;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Cragstep.Community.Tests.Fixtures;

/// <summary>
/// Debian's Chromium, headless, driven through its own chromedriver (never a downloaded one), with the console
/// recorded and downloads going to a folder of its own; quit and the folder removed on dispose.
/// </summary>
public sealed class Chromium : IDisposable
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    private readonly ChromeDriver _driver;

    public Chromium()
    {
        if (!File.Exists(Browser) || !File.Exists(Driver))
        {
            throw new InvalidOperationException($"{Browser} and {Driver} are not installed: run `bash .ci/setup` (it installs Debian's chromium and chromium-driver).");
        }

        DownloadFolder = Path.Combine(Path.GetTempPath(), "cragstep-downloads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DownloadFolder);
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--disable-extensions",
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--window-size=1280,900");
        options.AddUserProfilePreference("download.default_directory", DownloadFolder);
        options.AddUserProfilePreference("download.prompt_for_download", false);
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        var service = ChromeDriverService.CreateDefaultService(Driver);
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        _driver = new ChromeDriver(service, options, TimeSpan.FromMinutes(1));
        _driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(60);
    }

    public IWebDriver Web => _driver;

    public string DownloadFolder { get; }

    /// <summary>Opens the address and gives what the console said at warning level or above while it loaded.</summary>
    public IReadOnlyList<string> Open(Uri address)
    {
        _driver.Manage().Logs.GetLog(LogType.Browser);
        _driver.Navigate().GoToUrl(address);
        return ConsoleProblems();
    }

    public IReadOnlyList<string> ConsoleProblems() =>
        [.. _driver.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= LogLevel.Warning).Select(e => $"{e.Level}: {e.Message}")];

    public object? Script(string script, params object[] arguments) => _driver.ExecuteScript(script, arguments);

    /// <summary>Lays the page out as a phone of this width would (touch, its own viewport), or back as the desktop window with null.</summary>
    public void Viewport(int? width, int height = 844)
    {
        if (width is { } w)
        {
            _driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?> { ["width"] = w, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = w < 600 });
        }
        else
        {
            _driver.ExecuteCdpCommand("Emulation.clearDeviceMetricsOverride", []);
            _driver.Manage().Window.Size = new Size(1280, 900);
        }
    }

    /// <summary>The whole page laid out at this width as a PNG, written where <c>CRAGSTEP_SHOTS</c> points (or the temporary folder).</summary>
    public string Screenshot(string name, int width)
    {
        string folder = Environment.GetEnvironmentVariable("CRAGSTEP_SHOTS") is { Length: > 0 } shots ? shots : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + ".png");
        Viewport(width);
        int height = Convert.ToInt32(Script("return document.documentElement.scrollHeight;"), System.Globalization.CultureInfo.InvariantCulture);
        Viewport(width, Math.Clamp(height, 200, 8000));
        var shot = (Dictionary<string, object>)_driver.ExecuteCdpCommand("Page.captureScreenshot", new Dictionary<string, object?> { ["format"] = "png" })!;
        File.WriteAllBytes(path, Convert.FromBase64String((string)shot["data"]));
        Viewport(null);
        return path;
    }

    /// <summary>The file that appears in the download folder, once Chromium has finished writing it (bounded: a minute).</summary>
    public async Task<string> DownloadedAsync(string fileName)
    {
        string path = Path.Combine(DownloadFolder, fileName);
        var until = DateTime.UtcNow.AddMinutes(1);
        while (!File.Exists(path) || Directory.EnumerateFiles(DownloadFolder, "*.crdownload").Any())
        {
            Assert.True(DateTime.UtcNow < until, $"Chromium did not download {fileName}; the folder holds: {string.Join(", ", Directory.EnumerateFiles(DownloadFolder).Select(Path.GetFileName))}");
            await Task.Delay(50);
        }

        return path;
    }

    public void Dispose()
    {
        _driver.Quit();
        _driver.Dispose();
        if (Directory.Exists(DownloadFolder))
        {
            Directory.Delete(DownloadFolder, recursive: true);
        }
    }
}
