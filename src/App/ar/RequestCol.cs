using Tarvex.Engine.Web;

namespace Tarvex.App.AR;

/// <summary>One caller of a running request of <see cref="HttpFileHelper"/>.</summary>
public sealed class CallbackCol
{
    public Action<DownloadHandler?>? end;
    public Action<float>? progress;
    public Action<float>? upprogress;
}

/// <summary>One running request of <see cref="HttpFileHelper"/> and everyone waiting on it.</summary>
public sealed class RequestCol
{
    public string url = "";
    public WebRequest? request;
    public List<CallbackCol> list = [];
}
