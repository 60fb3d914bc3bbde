namespace Vantrel.Net;

/// <summary>A load-test robot: one named connection that logs in as soon as its connect attempt ends.</summary>
public class PTRobt
{
    /// <summary>The connection id, also the login session.</summary>
    public string id;
    public string ip;
    public int port;

    /// <summary>The login record, in this order: pwd, login_session, platform, channel, operator, forceFlag.</summary>
    public OrderedDictionary<string, object?> data;

    public PTRobt(string idT, string ipT, int portT)
    {
        id = idT;
        ip = ipT;
        port = portT;
        data = new OrderedDictionary<string, object?>
        {
            ["pwd"] = RobotSettings.password,
            ["login_session"] = id,
            ["platform"] = RobotSettings.platform,
            ["channel"] = RobotSettings.channel,
            ["operator"] = RobotSettings.operatorLabel,
            ["forceFlag"] = 1,
        };
    }

    public void connect() => Manager().Connect(id, ip, port, login);

    /// <summary>Runs on the main thread (the connect completion is handed over), like every other send.</summary>
    public void login() => Manager().login(id, new object?[] { "doLogin", id, data, 0 });

    private static MultiNetworkManager Manager() =>
        MultiNetworkManager.inst ?? throw new InvalidOperationException("there is no MultiNetworkManager");

    // The record holds the password: it is never part of any text.
    public override string ToString() => "PTRobt " + id + " " + ip + ":" + port;
}
