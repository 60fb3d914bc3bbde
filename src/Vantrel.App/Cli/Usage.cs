/*
 * Holds the help texts as constants and picks one by command word. Program.Main prints All for a
 * bare `--help`, and otherwise asks For, whose null answer also tells it that a word is not a
 * command. The texts are plain literals, not built from the parsers, so a changed option or
 * default has to be edited here by hand. A new command needs a line in All, its own constant, an
 * arm in For and an arm in Main's switch.
 */
namespace Vantrel.App.Cli;

/// <summary>The usage texts: the whole command line, and one per command (`vantrel COMMAND --help`).</summary>
public static class Usage
{
    /// <summary>
    /// Main writes this to standard error with exit code 2 when there are no arguments, and to
    /// standard output with code 0 when help was asked for. As in the other raw literals here, the
    /// column of the closing quotes sets how much indentation is cut from each line: eight spaces
    /// go, the rest is printed. The text has no line break at its end; Console.WriteLine adds it.
    /// </summary>
    public const string All = """
        usage: vantrel run [PACKAGE] [--data-dir DIR] [--headless] [--frames N] [--screenshot FILE]
                           [--size WxH] [--fullscreen] [--no-update] [--log-output N] [--verbose]
                           [--script-timeout S] [--input FILE] [--record FILE]
                           [--robot-platform P] [--robot-channel C] [--robot-operator O]
                           [--game-server HOST:PORT] [--network wifi|mobile|none]
                           [--update-server URL] [--online-patch V]
               vantrel api [NAME]
               vantrel pack SRC OUT
               vantrel pack --list OUT
               vantrel patch PREVIOUS NEW SERVER_DIR --version V
               vantrel serve-game [--port P] [--push-interval MS] [--echo NAME|*]... [--fault MODE]... [--seconds N]
                                  [--idle-timeout S] [--max-per-address N]
               vantrel serve-updates DIR [--port P] [--fault MODE]...

          run         runs a game package in a window (or headless)
          api         what scripts can call: the host classes and their members
          pack        builds a package store from asset sources, or lists what a store holds
          patch       writes a patch archive and the version list for an update server
          serve-game  a local game server for the game to connect to
          serve-updates  a local update server: the files below DIR over HTTP with byte ranges

        `vantrel COMMAND --help` describes one command.
        """;

    /// <summary>
    /// Backslashes are literal in a raw string, so the escapes listed under --input reach the
    /// reader as typed, and doubling them would print them doubled. The exit codes agree with Main:
    /// a UsageException gives 2, another exception caught there gives 1, and otherwise the number
    /// comes from RunCommand.Execute. As an example of the headless clock, `--headless --frames
    /// 120` at 1/60 s per frame advances the game by 2 seconds, and by the text such a run also
    /// gets the 30 second script timeout unless --script-timeout says otherwise.
    /// </summary>
    public const string Run = """
        usage: vantrel run [PACKAGE] [options]

        Runs a game. PACKAGE is a folder (or a .zip file) whose data/ folder is the package store; build one
        from asset sources with `vantrel pack SRC PACKAGE`. Without PACKAGE the built sample game runs.
        Its Lua/Main.lua must define Init, which calls VersionManager.CheckVerionUpdate(), and Main.

          --data-dir DIR     the persistent data directory (default: the user's data folder)
          --headless         no window: a null renderer and a clock of 1/60 s per frame
          --frames N         quit cleanly after N frames
          --screenshot FILE  write the last frame to FILE as PNG
          --size WxH         the window size (default 960x540)
          --fullscreen       open the window full screen
          --no-update        skip the update check
          --log-output N     0: log errors only, 1: no log, 2 (default): everything
          --verbose          script errors in the log also show the host's .NET frames
          --script-timeout S a call into the scripts that runs longer than S seconds is stopped with a script
                             error (0: never; default: 30 in --headless --frames runs, never otherwise).
                             While a timeout is in force the scripts run without LuaJIT's compiler, which
                             cannot be interrupted
          --input FILE       play the input script FILE as the run's input, in place of the mouse and
                             keyboard; one event a line: a frame number (0 is the first frame), then
                             down X Y, move X Y, up X Y (button 0; pixels from the bottom left), wheel D,
                             key NAME (a key of Engine.KeyCode, down for that frame) or text "..." (escapes
                             \" \\ \n \b \t); # starts a comment. Frames must not go back
          --record FILE      write the window session's input to FILE as an input script (not with
                             --headless)
          --robot-platform P, --robot-channel C, --robot-operator O
                             login settings of the load-test robots (password: VANTREL_ROBOT_PASSWORD)
          --game-server HOST:PORT
                             the game server the scripts connect to (a numeric address; IPv6 as [ADDR]:PORT),
                             read by them as Vantrel.AppConst.SocketAddress and SocketPort
          --update-server URL
                             the update server's base address, preset as VersionManager.WEB_URL
          --online-patch V   the newest data version there, preset as VersionInfo.onlinePatch
          --network wifi|mobile|none
                             the network the game sees: a local area network, the carrier's mobile data
                             network, or none (default: what the machine's network interfaces say)

        Exit codes: 0 a clean quit (also on SIGINT or SIGTERM); 1 a script or host error stopped the run, or
        script errors happened during it (standard error says which, in one line); 2 a usage mistake.
        """;

    /// <summary>
    /// Reached by `vantrel help api`, by `vantrel api --help` and also by `vantrel api NAME
    /// --help`, because Main looks for the help flag among all arguments after the command word.
    /// </summary>
    public const string Api = """
        usage: vantrel api [NAME]

        Lists what scripts can call: the host classes, in the order they are registered, with their members.
        With NAME, only the class (or module) of that name.
        """;

    /// <summary>
    /// Repeats the patch line because a store built by pack is what patch compares. That usage line
    /// therefore stands in three texts, All, Pack and Patch, and a change to patch's arguments has
    /// to be made in each. Single quotation marks such as those around "data" need no escape; only
    /// three in a row would end the literal.
    /// </summary>
    public const string Pack = """
        usage: vantrel pack SRC OUT
               vantrel pack --list OUT
               vantrel patch PREVIOUS NEW SERVER_DIR --version V

        Builds OUT/data, the package store, from the asset sources in SRC: scripts under Lua/ and data files
        become loose files, everything under Res/ goes into bundles, plus the manifest bundle "data".
        With --list, prints what the store OUT (the package folder or its data/) holds.
        """;

    public const string Patch = """
        usage: vantrel patch PREVIOUS NEW SERVER_DIR --version V

        Writes the patch that brings a data directory from the package store PREVIOUS to the package store NEW
        (both as `vantrel pack` writes them; a missing or empty PREVIOUS means every file is new), for the
        update server whose root is SERVER_DIR:

          SERVER_DIR/V/V.zip            every file of NEW that is new or changed, then "version" holding V
          SERVER_DIR/V/versioninfo.txt  the newest list already on the server with V|SIZE|SHA256 added

        V is four numbers, like 1.0.0.2, above every version on the server (its last number too). A patch
        cannot delete: files of PREVIOUS missing from NEW are reported as warnings. The same inputs give the
        same archive, byte for byte.
        """;

    /// <summary>
    /// The modes act at different times in GameServer: split, coalesce and zero-length shape
    /// ordinary writes, never-read stops reading and also switches off idle closing, and the last
    /// four are sent once after each login reply. Echoing comes last in GameServer.Answer, so even
    /// with * a "ping" is still answered with "pong". The idle check runs at a quarter of the
    /// timeout, held between 50 and 1000 ms: for 60 s that is every second, so a quiet connection
    /// may outlive the limit by about that much.
    /// </summary>
    public const string ServeGame = """
        usage: vantrel serve-game [--port P] [--push-interval MS] [--echo NAME|*]... [--fault MODE]... [--seconds N]
                                  [--idle-timeout S] [--max-per-address N]

        A local game server on 127.0.0.1 speaking the framing and AMF3, until interrupted (or for N seconds).

          --port P            the port (default 9527; 0 picks a free one, printed at start)
          --push-interval MS  push a message to every logged-in client this often
          --echo NAME|*       send messages of this name back unchanged (* for every unanswered one)
          --fault MODE        misbehave on purpose: split, coalesce, zero-length, never-read, bad-zlib,
                              truncated-amf, unknown-marker, close-mid-body
          --seconds N         stop after N seconds
          --idle-timeout S    close a connection with no traffic either way for S seconds (pushes count;
                              default 60; 0: never)
          --max-per-address N at most N connections open at once from one address (default 256); more
                              are closed as they arrive
        """;

    /// <summary>
    /// Ranges count from zero with both ends included: for a 1000 byte file, bytes=0-99 is the
    /// first 100 bytes, bytes=-100 the last 100, and bytes=1000- starts past the end and gets 416.
    /// In the closing example N is 1000, SUFFIX is 1.0.0.3.zip and K is 2, so the third full
    /// download succeeds; a body of 1000 bytes or fewer would not use up a count. The default port
    /// differs from serve-game's, so the address must be read from the printed line.
    /// </summary>
    public const string ServeUpdates = """
        usage: vantrel serve-updates DIR [--port P] [--fault MODE]...

        A local update server on 127.0.0.1: serves the files below DIR read-only over HTTP/1.1, until SIGINT or
        SIGTERM. GET and HEAD only; one byte range a request (bytes=N-, bytes=N-M, bytes=-N), answered 206, or
        416 when it starts past the end; other Range headers are ignored. No folder listings. When ready it
        prints "serve-updates: listening on http://127.0.0.1:PORT/", then one line per request: method, path,
        status and body bytes sent.

          --port P       the port (default 0: the system picks a free one)
          --fault MODE   misbehave on purpose; repeat for several. MODE[:SUFFIX][@K], MODE one of
                           ignore-range     answer 200 with the whole file whatever Range asks for
                           drop-after=N     send the headers and N body bytes, then close the connection
                           stall-after=N    send the headers and N body bytes, then nothing more until the
                                            client goes away or the server stops
                           status=CODE      answer every GET and HEAD with CODE (400 to 599)
                           throttle=BPS     send bodies at BPS bytes per second at most
                         :SUFFIX  only requests whose path ends in SUFFIX, e.g. drop-after=1000:1.0.0.3.zip
                         @K       only the first K requests the fault changes (a drop or stall only counts when
                                  the body is longer than N, ignore-range only with a Range header); later ones
                                  are served normally. drop-after=1000:1.0.0.3.zip@2 fails that archive twice
        """;

    /// <summary>The usage of one command, or null for a word that is not a command.</summary>
    public static string? For(string command) => command switch
    {
        "run" => Run,
        "api" => Api,
        "pack" => Pack,
        "patch" => Patch,
        "serve-game" => ServeGame,
        "serve-updates" => ServeUpdates,
        _ => null,
    };

    /// <summary>
    /// Matches exactly and by case. The bare word "help" is left out because Main applies this test
    /// to every later argument, where `vantrel pack help OUT` may mean a folder of that name; Main
    /// accepts "help" itself, in first place only.
    /// </summary>
    public static bool IsHelp(string arg) => arg is "--help" or "-h";
}
