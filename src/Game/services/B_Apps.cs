using System.Text.Json;

/// <summary>The cross-promotion list: the root of the endpoint's reply once wrapped as {"apps": …}.</summary>
[Serializable]
public class B_Apps
{
    public List<B_App> apps = [];

    public List<B_App> Apps => apps;

    /// <summary>
    /// Parses a wrapped list; null when the text is not one. A JSON null in place of the list or of
    /// a text leaves it empty, and null entries are dropped, so a parsed list is safe to draw from.
    /// </summary>
    public static B_Apps? Parse(string json)
    {
        B_Apps parsed;
        try
        {
            parsed = JsonRecords.FromJson<B_Apps>(json);
        }
        catch (JsonException)
        {
            return null;
        }
        parsed.apps = parsed.apps?.Where(a => a != null).ToList() ?? [];
        foreach (var app in parsed.apps)
        {
            app.Package ??= "";
            app.Title ??= "";
            app.Description ??= "";
            app.URL ??= "";
            app.VideoURL ??= "";
        }
        return parsed;
    }
}

/// <summary>One promoted game, by the endpoint's keys.</summary>
[Serializable]
public class B_App
{
    /// <summary>Platform of the app; read, not used.</summary>
    public int Platform;

    /// <summary>Package name of the app; read, not used.</summary>
    public string Package = "";

    /// <summary>Shown as the title over the video.</summary>
    public string Title = "";

    /// <summary>Read, not used.</summary>
    public string Description = "";

    /// <summary>Opened when the panel is tapped.</summary>
    public string URL = "";

    /// <summary>Address of the video the panel streams.</summary>
    public string VideoURL = "";

    public int AppPlatform
    {
        get => Platform;
        set => Platform = value;
    }

    public string AppPackage
    {
        get => Package;
        set => Package = value;
    }

    public string AppTitle
    {
        get => Title;
        set => Title = value;
    }

    public string AppDescription
    {
        get => Description;
        set => Description = value;
    }

    public string AppURL
    {
        get => URL;
        set => URL = value;
    }
}
