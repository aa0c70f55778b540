/*
 * Turns a `mortival bot` command line into one BotRun and its summary into an exit code. Create
 * declares the options with validators that refuse bad values during the parse, so the action can
 * build BotOptions without checking them again. The action hands those options to Run on a pool
 * thread. Run finds the assets, loads the skill level, plays the matches through BotRun and prints
 * the summary. The summary goes to standard output and the log lines and errors to standard error,
 * so a script can read one without the other.
 */
using System.CommandLine;
using Mortival.Cli.Bot;
using Mortival.Engine;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Commands;

/// <summary>
/// <c>mortival bot --server URL --relay HOST:PORT --count N [--matches M] [--duration S] [--stop-after S] [--latency MS --jitter MS --loss P] [--chaos P] [--bot-skill LEVEL] [--json]</c>:
/// N headless clients in this process playing the real game against each other (with --chaos, a share of them
/// misbehaving once a match); a summary at the end (or on Ctrl+C, or at --stop-after) with the game server's books
/// of their accounts, exit code 1 on an unfair outcome: a match both finished that disagreed, one who stayed that
/// named another winner than the scores, stakes left in escrow or books that do not hold (or, with --stop-after,
/// no match began).
/// </summary>
internal static class BotCommand
{
    /// <summary>
    /// Read twice: the --accounts validator checks that the variable is set, and the action then
    /// copies its value into BotOptions.Password.
    /// </summary>
    public const string PasswordVariable = "MORTIVAL_BOT_PASSWORD";

    /// <summary><c>--bot-skill easy|normal|hard</c>: how well the bots play (the levels of the assets' skill file).</summary>
    public static Option<string> SkillOption()
    {
        var skill = new Option<string>("--bot-skill")
        {
            HelpName = "LEVEL",
            Description = $"How well the bot plays: {string.Join(", ", BotSkill.Levels)}.",
            DefaultValueFactory = _ => BotSkill.DefaultLevel,
        };
        // The parser refuses other levels itself, so LoadSkill is only asked for a level that
        // BotSkill.Levels lists.
        skill.AcceptOnlyFromAmong([.. BotSkill.Levels]);
        return skill;
    }

    /// <summary>The level <paramref name="level"/> of the skill file, or null with what is wrong with the file on
    /// <paramref name="error"/>.</summary>
    public static BotSkill? LoadSkill(string assets, string level, Action<string> error)
    {
        // Only a malformed file becomes a message and null; any other exception from Load goes on
        // to the caller.
        try
        {
            return BotSkill.Load(assets, level);
        }
        catch (AssetFormatException ex)
        {
            error($"The bot skill file is wrong: {ex.Message}");
            return null;
        }
    }

    public static Command Create()
    {
        var server = new Option<string>("--server") { Description = "The game server's base address, e.g. http://127.0.0.1:5080/api/.", Required = true };
        var certificate = ServerCertificateOption.Create();
        var relay = new Option<string>("--relay") { Description = "The relay as HOST:PORT.", Required = true };
        var count = new Option<int>("--count") { Description = "Clients to run.", DefaultValueFactory = _ => 2 };
        var matches = new Option<int?>("--matches") { Description = "Matches each client plays before it stops (default: until Ctrl+C)." };
        var latency = new Option<double>("--latency") { HelpName = "MS", Description = "Delay added to each datagram, both ways." };
        var jitter = new Option<double>("--jitter") { HelpName = "MS", Description = "Up to this much more or less delay (uniform)." };
        var loss = new Option<double>("--loss") { HelpName = "P", Description = "Share of datagrams dropped, 0 to 1." };
        // A throwaway BotOptions is built just to read its Threads, so the default is kept in
        // BotOptions alone and cannot drift from the one here.
        var threads = new Option<int>("--threads") { Description = "Threads that step the clients' frames.", DefaultValueFactory = _ => new BotOptions("", RelayAddress.Local, 1, null, new LinkShape(), false).Threads };
        var seed = new Option<int>("--seed") { Description = "Seed of the bots' aim and reactions and of the link shapes.", DefaultValueFactory = _ => 1 };
        var duration = new Option<int?>("--duration") { HelpName = "SECONDS", Description = "Start no match after this long; end once the matches under way are played out." };
        // An omitted option reads as null, which does not match `< 1`, so only a given value such
        // as 0 or -5 is refused.
        duration.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--duration must be at least 1 second."); });
        var stopAfter = new Option<int?>("--stop-after")
        {
            HelpName = "SECONDS",
            Description = "Stop every client after this long, matches under way cut short as by Ctrl+C, and summarise the frames so far.",
        };
        stopAfter.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--stop-after must be at least 1 second."); });
        var accounts = new Option<string?>("--accounts")
        {
            HelpName = "PREFIX",
            Description = $"Play as the accounts PREFIX-0, PREFIX-1...: signed up if new, else logged in with the password in ${PasswordVariable}.",
        };
        accounts.Validators.Add(r =>
        {
            // Null means the option was not given and passes both tests. The password is looked at
            // only once the prefix is well formed, so one mistake gives one message. For example
            // "bot_a" goes on to the password test, while "" and a name of 25 letters stop at the
            // first. The action relies on this check when it treats the variable as not null.
            var prefix = r.GetValueOrDefault<string?>();
            if (prefix != null && (prefix.Length is 0 or > 24 || !prefix.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
                r.AddError("--accounts must be 1 to 24 letters, digits, '-' or '_'.");
            else if (prefix != null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PasswordVariable)))
                r.AddError($"--accounts needs the accounts' password in ${PasswordVariable} (not on the command line, where others can read it).");
        });
        var chaos = new Option<double>("--chaos")
        {
            HelpName = "P",
            Description = "Share of the bots, 0 to 1, that misbehave once a match, each way in turn (seeded by --seed): exit mid-match, "
                + "vanish mid-match, lose the network for 2-8 s mid-match or before the start, close the ready popup, leave before the opponent accepts.",
        };
        // NaN compares false with both 0 and 1, so the range pattern would let it through; it
        // needs its own test.
        chaos.Validators.Add(r => { if (r.GetValueOrDefault<double>() is < 0 or > 1 || double.IsNaN(r.GetValueOrDefault<double>())) r.AddError("--chaos must be between 0 and 1."); });
        var escrowWait = new Option<int>("--escrow-wait")
        {
            HelpName = "SECONDS",
            Description = "At the end, wait at most this long for the game server to release the stakes still in escrow before reading its books.",
            DefaultValueFactory = _ => 240,
        };
        escrowWait.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--escrow-wait must be 0 or more."); });
        var verbose = new Option<bool>("--verbose") { Description = "Every log line of the clients on standard error, not only warnings and errors." };
        var skill = SkillOption();
        var json = new Option<bool>("--json") { Description = "End with the summary as one JSON object on the last line of standard output." };
        count.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--count must be at least 1."); });
        matches.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--matches must be at least 1."); });
        threads.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--threads must be at least 1."); });
        server.Validators.Add(r =>
        {
            // The scheme test catches what TryCreate accepts: "localhost:5080" parses as an
            // absolute address whose scheme is "localhost", and is refused here.
            if (!Uri.TryCreate(r.GetValueOrDefault<string>(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                r.AddError($"--server \"{r.GetValueOrDefault<string>()}\" is not an http or https address.");
        });
        relay.Validators.Add(r =>
        {
            if (RelayAddress.Parse(r.GetValueOrDefault<string>() ?? "", out var error) == null)
                r.AddError("--relay: " + error);
        });
        var command = new Command("bot", "Run headless clients that play the real game against each other, and summarise their matches.")
        {
            server, relay, count, matches, latency, jitter, loss, threads, seed, duration, stopAfter, accounts, verbose, json, certificate, chaos,
            escrowWait, skill,
        };
        // This check sits on the command and not on an option because LinkShape judges the three
        // values together.
        command.Validators.Add(r =>
        {
            // GetValue throws InvalidOperationException for a value that did not convert; the
            // wrapper that CommandLineChecks.Apply puts around validators turns that into an
            // ordinary error.
            var shape = new LinkShape(r.GetValue(latency), r.GetValue(jitter), r.GetValue(loss));
            if (shape.Error is { } error)
                r.AddError("--latency/--jitter/--loss: " + error + ".");
        });
        // Run blocks until the bots are done, so it gets a pool thread. The task is given
        // CancellationToken.None on purpose: with `stop` there, a Ctrl+C before the task began
        // would cancel it outright. As it is, the token reaches BotRun.Run, and the summary is
        // still printed afterwards.
        command.SetAction((parse, stop) => Task.Run(() =>
        {
            // The null-forgiving marks hold because both options are required and the relay
            // validator has already run the same Parse with success.
            var options = new BotOptions(parse.GetValue(server)!, RelayAddress.Parse(parse.GetValue(relay)!, out _)!, parse.GetValue(count),
                parse.GetValue(matches), new LinkShape(parse.GetValue(latency), parse.GetValue(jitter), parse.GetValue(loss)), parse.GetValue(json))
            {
                Threads = parse.GetValue(threads),
                Seed = parse.GetValue(seed),
                ServerCertificate = ServerCertificateOption.Load(parse.GetValue(certificate)),
                StopAfter = parse.GetValue(stopAfter) is { } limit ? TimeSpan.FromSeconds(limit) : null,
                Chaos = parse.GetValue(chaos),
                EscrowWait = TimeSpan.FromSeconds(parse.GetValue(escrowWait)),
            };
            // Without --accounts, NamePrefix and Password keep whatever BotOptions gives them by
            // default.
            if (parse.GetValue(accounts) is { } prefix)
                options = options with { NamePrefix = prefix, Password = Environment.GetEnvironmentVariable(PasswordVariable)! };
            // Kept apart from StopAfter: this limit only stops new matches from starting and goes
            // to BotRun.Run as an argument, null meaning no limit.
            var length = parse.GetValue(duration) is { } seconds ? TimeSpan.FromSeconds(seconds) : (TimeSpan?)null;
            return Run(options, parse.GetValue(skill)!, parse.GetValue(verbose) ? LogLevel.Debug : LogLevel.Warning, length, stop);
        }, CancellationToken.None));
        return command;
    }

    /// <summary>
    /// Returns 1 when the assets folder is missing, when the skill file is malformed or when the
    /// outcome fails the test at the end, and 0 otherwise.
    /// </summary>
    private static int Run(BotOptions options, string level, LogLevel least, TimeSpan? duration, CancellationToken stop)
    {
        var assets = AssetFolder.Find();
        if (assets == null)
        {
            Console.Error.WriteLine("No assets folder found next to the program or above it; set MORTIVAL_ASSETS.");
            return 1;
        }
        // LoadSkill has already written the reason to standard error when it returns null, so
        // nothing is printed here.
        if (LoadSkill(assets, level, Console.Error.WriteLine) is not { } skill)
            return 1;
        options = options with { Skill = skill };
        var summary = BotRun.Run(options, assets, new StderrLogSink(Console.Error, least), Console.Error, duration, stop);
        // The text comes before the JSON because --json promises the object on the last line of
        // standard output; print nothing there after it.
        Console.WriteLine(summary.ToText());
        if (options.Json)
            Console.WriteLine(summary.ToJson());
        // Stopped by its time limit, a run leaves its last matches open (and their stakes in escrow): what ended must
        // agree, and a match must have begun. With chaos, a client that left holds its match as pending by design.
        var ok = options.StopAfter is null
            ? summary.Matches > 0 && summary.Fair && (options.Chaos > 0 || summary.Pending == 0)
            : summary.ClientsInMatch > 0 && summary.PlayedOutAgreed && summary.StayerWrong == 0 && summary.LedgerOk != false;
        // For example, 5 fair matches with 1 pending give 1 without chaos but 0 with --chaos 0.1.
        // Under --stop-after pending matches are not looked at, and LedgerOk fails the run only
        // when it is false.
        return ok ? 0 : 1;
    }

    /// <summary>The clients' log lines from <paramref name="least"/> up on standard error.</summary>
    private sealed class StderrLogSink(TextWriter writer, LogLevel least) : ILogSink
    {
        /// <summary>
        /// The filter relies on the order of the LogLevel values. The lock keeps lines whole when
        /// several client threads log at once.
        /// </summary>
        public void Write(LogLevel level, string message)
        {
            if (level >= least)
                lock (writer)
                    writer.WriteLine($"{level}: {message}");
        }
    }
}
