using System.CommandLine;
using System.Security.Cryptography;
using Vantorelle.CaseService;

namespace Vantorelle.Cli.Commands;

/// <summary><c>service</c>: run the reference case service; <c>service token</c>, <c>service user add</c>: its tools.</summary>
public static class ServiceCommands
{
    public static void Register(RootCommand root)
    {
        var service = new Command("service", "Run the reference case service: portal page, case records, payload files and messages.");
        var cases = new Option<string>("--cases") { Description = "Cases folder: one sub-folder per case (case.json + payloads), and users.json." };
        var urls = new Option<string>("--urls") { Description = "Addresses to listen on, ';'-separated.", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
        var publicBase = new Option<string?>("--public-base") { Description = "Base address clients use to reach the service (default: the listening address)." };
        var data = DataOption();
        var database = new Option<string?>("--database")
        {
            Description = "Message database: postgres://user[:password]@host[:port]/database for PostgreSQL shared by several instances (default: SQLite in the data folder).",
        };
        service.Options.Add(database);
        var proxies = new Option<string[]>("--trusted-proxy")
        {
            Description = "IP address of a proxy (nginx: usually 127.0.0.1) whose X-Forwarded-For/-Proto are believed (repeatable); from any other address, loopback included, they are not.",
        };
        service.Options.Add(proxies);
        var postRate = new Option<int>("--messages-per-minute")
        {
            Description = "Messages one token, and one case, may post in a minute (0: no limit).",
            DefaultValueFactory = _ => new CaseServiceOptions { CasesDir = "." }.MessagePostsPerMinute,
        };
        service.Options.Add(postRate);
        service.Options.Add(cases);
        service.Options.Add(urls);
        service.Options.Add(publicBase);
        service.Options.Add(data);
        service.SetAction(async (pr, ct) =>
        {
            var dir = pr.GetValue(cases);
            if (string.IsNullOrWhiteSpace(dir)) return Fail("service: --cases <dir> is required");
            if (!Directory.Exists(dir)) return Fail($"service: cases folder not found: {dir}");
            try
            {
                await using var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
                {
                    CasesDir = dir,
                    DataDir = pr.GetValue(data),
                    Urls = pr.GetValue(urls)!,
                    PublicBase = pr.GetValue(publicBase),
                    Database = pr.GetValue(database) ?? Environment.GetEnvironmentVariable("VANTORELLE_DATABASE"),
                    TrustedProxies = pr.GetValue(proxies) ?? [],
                    MessagePostsPerMinute = pr.GetValue(postRate),
                }, ct);
                Console.WriteLine($"Case service on {string.Join(", ", host.Addresses)}; portal page at {host.PublicBase ?? host.Addresses[0]}/ (Ctrl+C stops)");
                await host.WaitForShutdownAsync(ct);
                return 0;
            }
            catch (OperationCanceledException)
            {
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException or FormatException)
            {
                return Fail($"service: {e.Message}");
            }
        });

        service.Subcommands.Add(TokenCommand());
        service.Subcommands.Add(NginxCommand());
        service.Subcommands.Add(UserCommand());
        root.Subcommands.Add(service);
    }

    /// <summary>
    /// Returns a new option on each call, one for the service and one for the token command. Both
    /// must be given the same folder, because it holds the signing key file and a token is meant to
    /// be signed with the key the service uses.
    /// </summary>
    private static Option<string?> DataOption() => new("--data")
    {
        Description = $"Service data folder (message database, signing key file). Default: {CaseServiceOptions.DefaultDataDir}",
    };

    private static Command TokenCommand()
    {
        var cmd = new Command("token", "Print a bearer token for a user, signed with the service's key.");
        var user = new Option<string>("--user") { Description = "User name (the token's subject).", Required = true };
        var caseIds = new Option<string[]>("--case") { Description = "Case id the token may open (repeatable). Default: the user's cases from users.json." };
        var minutes = new Option<int>("--minutes") { Description = "Lifetime in minutes.", DefaultValueFactory = _ => 720 };
        var cases = new Option<string?>("--cases") { Description = "Cases folder whose users.json lists the user's cases." };
        var data = DataOption();
        cmd.Options.Add(user);
        cmd.Options.Add(caseIds);
        cmd.Options.Add(minutes);
        cmd.Options.Add(cases);
        cmd.Options.Add(data);
        cmd.SetAction(pr =>
        {
            var name = pr.GetValue(user)!;
            var ids = (pr.GetValue(caseIds) ?? []).ToList();
            var dir = pr.GetValue(cases);
            if (ids.Count == 0 && string.IsNullOrWhiteSpace(dir)) return Fail("service token: give --case <id>, or --cases <dir> to take the user's cases from users.json");
            if (!string.IsNullOrWhiteSpace(dir))
            {
                // The service accepts tokens of users in users.json only.
                var found = new PortalUsers(dir).Find(name);
                if (found is null) return Fail($"service token: user '{name}' is not in {Path.Combine(dir, PortalUsers.FileName)} (or the file cannot be read); the service would refuse the token");
                if (ids.Count == 0) ids = found.Cases;
            }
            else Console.Error.WriteLine($"service token: note: the service accepts the token only while '{name}' is a user in its users.json");
            var bad = ids.FirstOrDefault(id => !CaseCatalog.IsValidId(id));
            if (bad is not null) return Fail($"service token: '{bad}' is not a case id (letters, digits, '-' and '_')");
            if (!string.IsNullOrWhiteSpace(dir))
                foreach (var id in ids.Where(id => !new CaseCatalog(dir).Exists(id)))
                    Console.Error.WriteLine($"service token: warning: no case '{id}' in {dir}");
            var m = pr.GetValue(minutes);
            if (m <= 0) return Fail("service token: --minutes must be positive");
            try
            {
                var tokens = CaseTokens.FromOptions(new CaseServiceOptions { CasesDir = dir ?? ".", DataDir = pr.GetValue(data) });
                Console.WriteLine(tokens.Issue(name, ids, TimeSpan.FromMinutes(m)));
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                return Fail($"service token: {e.Message}");
            }
        });
        return cmd;
    }

    private static Command NginxCommand()
    {
        var cmd = new Command("nginx-config", "Print an nginx server block that serves the payload files of a cases folder and passes the rest to the service.");
        var cases = new Option<string>("--cases") { Description = "Cases folder (as the service sees it).", Required = true };
        var listen = new Option<string>("--listen") { Description = "nginx's listen address, e.g. 8080 or 10.0.0.5:443 ssl.", DefaultValueFactory = _ => "8080" };
        var upstream = new Option<string>("--service") { Description = "Address of the case service.", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
        cmd.Options.Add(cases);
        cmd.Options.Add(listen);
        cmd.Options.Add(upstream);
        cmd.SetAction(pr =>
        {
            var dir = pr.GetValue(cases)!;
            if (!Directory.Exists(dir)) return Fail($"service nginx-config: cases folder not found: {dir}");
            Console.WriteLine(NginxDeployment.ServerBlock(dir, pr.GetValue(listen)!, pr.GetValue(upstream)!));
            Console.Error.WriteLine("service nginx-config: start the service with --trusted-proxy 127.0.0.1 (the address nginx connects from; " +
                                    "otherwise sign-ins are counted for nginx, not per client) and --public-base <nginx's address>");
            return 0;
        });
        return cmd;
    }

    private static Command UserCommand()
    {
        var userCmd = new Command("user", "Manage the portal's users (users.json in the cases folder).");
        var add = new Command("add", "Add or replace a portal user.");
        var cases = new Option<string>("--cases") { Description = "Cases folder holding users.json.", Required = true };
        var user = new Option<string>("--user") { Description = "User name.", Required = true };
        var password = new Option<string?>("--password") { Description = "Password (default: a random one, printed)." };
        var display = new Option<string?>("--name") { Description = "Display name shown on the portal." };
        var caseIds = new Option<string[]>("--case") { Description = "Case id the user may open (repeatable)." };
        add.Options.Add(cases);
        add.Options.Add(user);
        add.Options.Add(password);
        add.Options.Add(display);
        add.Options.Add(caseIds);
        add.SetAction(pr =>
        {
            var dir = pr.GetValue(cases)!;
            if (!Directory.Exists(dir)) return Fail($"service user add: cases folder not found: {dir}");
            var ids = pr.GetValue(caseIds) ?? [];
            // A single bad id stops the command before a password is made or users.json is
            // changed, so no partly valid user is stored.
            var bad = ids.FirstOrDefault(id => !CaseCatalog.IsValidId(id));
            if (bad is not null) return Fail($"service user add: '{bad}' is not a case id");
            var pw = pr.GetValue(password);
            // An empty --password counts as none given. The flag is remembered because pw is
            // overwritten next, and only a generated password may be printed later.
            var generated = string.IsNullOrEmpty(pw);
            if (generated) pw = RandomPassword();
            var name = pr.GetValue(user)!;
            try
            {
                // Adding a name that exists replaces its entry, so the case list has to be given
                // in full each time; a call without --case passes an empty list.
                PortalUsers.AddOrReplace(dir, PasswordHash.Create(name, pw!, pr.GetValue(display), ids));
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidDataException or UnauthorizedAccessException)
            {
                return Fail($"service user add: {e.Message}");
            }
            Console.WriteLine($"user '{name}' written to {Path.Combine(dir, PortalUsers.FileName)} with {ids.Length} case(s)");
            // Printed after the write has succeeded, so a password that was not stored is never
            // shown. One supplied by the caller is not repeated.
            if (generated) Console.WriteLine($"password: {pw}");
            return 0;
        });
        userCmd.Subcommands.Add(add);
        return userCmd;
    }

    /// <summary>
    /// Draws 16 characters independently from 56, which gives about 93 bits (16 times log2 of 56,
    /// or 5.8).
    /// </summary>
    private static string RandomPassword()
    {
        // Leaves out l, o, I, O, 0 and 1, which are easily confused when a password is copied by
        // hand. That leaves 24 small letters, 24 capitals and 8 digits.
        const string alphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return string.Create(16, 0, (span, _) =>
        {
            // GetInt32 excludes its upper bound, so the index runs from 0 to 55, and it favours no
            // value as a plain remainder of a random number would.
            for (var i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
