/*
 * Runs the password sign-in against loopback ports that give the request no reply. The constructor
 * starts a listener with a background accept loop, then fills in the phone, the password and the
 * agreement, so that a test only has to choose an address with UseApi and click. The loop and the
 * test share a connection count and the list of held clients, so the count goes through
 * Interlocked and Volatile and the list through a lock. Dispose stops the listener first, which
 * ends the loop, and then closes what it held.
 */
using System.Net;
using System.Net.Sockets;
using Tarvex.App.Accounts;
using Tarvex.App.Config;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

/// <summary>
/// Sign-in against an operator that never answers (a raw loopback listener that accepts and holds every connection)
/// or is not there at all: the screen stays usable, shows nothing it cannot read, and sends again only after the
/// cool-down.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SlowServerTests : SignInTest
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint only
    /// after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private int _connections;

    public SlowServerTests(ServerFixture server) : base(server)
    {
        _listener.Start();
        _ = HoldAll();
        Type("PassWordLogin/PhoneNumber_Input", ServerFixture.Phone);
        Type("PassWordLogin/Password_Input", ServerFixture.Password);
        Click("PassWordLogin/Agreement/Agree_Toggle");
    }

    private async Task HoldAll()
    {
        try
        {
            while (true)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync();
                // The client is kept open and unread, so the request waits for its answer instead
                // of failing on a closed connection.
                lock (_held) _held.Add(client);
                Interlocked.Increment(ref _connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener stopped.
        }
    }

    private void UseApi(string baseAddress)
    {
        OperatorSettings s = Server.Settings;
        // The settings are replaced as a whole, so the other values are copied from the fixture
        // and only the base address differs.
        AppSettings.Use(new OperatorSettings
        {
            IPConfig = baseAddress, H5Http = s.H5Http, ClientId = s.ClientId, ClientSecret = s.ClientSecret, CipherKey = s.CipherKey,
            SharePageBase = s.SharePageBase, WebMessageScheme = s.WebMessageScheme, WeChat = s.WeChat,
        });
    }

    private int Connections => Volatile.Read(ref _connections);

    [Fact]
    public void A_server_that_never_answers_gets_one_sign_in_per_cool_down_and_the_screen_stays_usable()
    {
        UseApi("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port);

        Click("PassWordLogin/Login_Btn");
        Click("PassWordLogin/Login_Btn");
        Assert.True(SpinWait.SpinUntil(() => Connections == 1, TimeSpan.FromSeconds(20)));
        Host.StepSeconds(1.5);
        Click("PassWordLogin/Login_Btn");

        // Still a screen to use while the sign-in hangs.
        Type("PassWordLogin/PhoneNumber_Input", "9");
        Assert.EndsWith("9", Widget<TextInput>("PassWordLogin/PhoneNumber_Input").Text);
        Assert.Equal("PassWordLogin", CurrentScreen);

        // 1.5 s and 0.6 s make 2.1 s of host time since the first click, just past the two-second
        // cool-down.
        Host.StepSeconds(0.6);
        Click("PassWordLogin/Login_Btn");
        Assert.True(SpinWait.SpinUntil(() => Connections == 2, TimeSpan.FromSeconds(20)));
        Assert.Empty(Opened);
    }

    [Fact]
    public void An_operator_that_is_not_there_shows_nothing_and_lets_the_user_try_again()
    {
        // Starting and stopping a listener yields a port number that nothing listens on any more.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        UseApi("http://127.0.0.1:" + port);

        Click("PassWordLogin/Login_Btn");
        PumpIdle();
        Assert.Null(ShownError);
        Assert.Empty(Opened);
        // The flag reads the other way round from its name: false while the wait runs, true once a
        // sign-in may be sent again.
        Assert.False(Widget<PassWordLoginCtrl>("PassWordLogin").coolDown);

        Host.StepSeconds(2);
        Assert.True(Widget<PassWordLoginCtrl>("PassWordLogin").coolDown);
        Assert.True(Widget<Button>("PassWordLogin/Login_Btn").Interactable);
    }

    public override void Dispose()
    {
        _listener.Stop();
        lock (_held)
            foreach (TcpClient client in _held) client.Dispose();
        Server.Use();
        base.Dispose();
    }
}
