/*
 * Turns configuration into a web application whose store is ready, but leaves starting it to the
 * caller. CreateAsync reads and validates the settings first, then registers services, builds the
 * app, adds middleware in the order requests must pass it, maps the endpoints and finally
 * initializes the store. Bad settings therefore stop start-up before a database is touched. At run
 * time, exceptions that escape the middleware or endpoints end in WriteError, which reports them
 * and answers with a problem response.
 */
using System.Data.Common;
using System.Net;
using Fenwold.Cloud.Endpoints;
using Fenwold.Cloud.Http;
using Fenwold.Cloud.Logging;
using Fenwold.Cloud.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Fenwold.Cloud;

/// <summary>Builds the service: settings, store, pipeline and routes. Program and the tests both start it here.</summary>
public static class CloudApp
{
    // These categories write request lines (which carry code and pass) or raw request text at
    // their lower levels; no setting may bring those levels back.
    private static readonly string[] QUIET_CATEGORIES =
    [
        "Microsoft.AspNetCore.Hosting.Diagnostics",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.HttpLogging",
        "Microsoft.AspNetCore.W3CLogging",
    ];

    /// <summary>
    /// Builds the app and creates the store's tables. <paramref name="configure"/> runs first, so
    /// a host (or a test) can add settings and services that the defaults then leave alone.
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        configure?.Invoke(builder);

        // Filters match category names by prefix, so the Kestrel entry also covers names below it,
        // such as Microsoft.AspNetCore.Server.Kestrel.Connections. Warnings and errors still pass.
        foreach (var category in QUIET_CATEGORIES)
        {
            builder.Logging.AddFilter(category, LogLevel.Warning);
        }

        var section = builder.Configuration.GetSection(CloudOptions.SECTION);
        // Get returns null when the section is absent; the defaults then apply and go through
        // Validate like any other values.
        var settings = section.Get<CloudOptions>() ?? new CloudOptions();
        Validate(settings);
        var proxies = ParseProxies(settings.TrustedProxies);
        // Normalized the same way as in Validate, so " Postgres " selects postgres. Validate has
        // already rejected a null or unknown name, which is why the store factory below can treat
        // everything that is not postgres as SQLite.
        var storeKind = settings.Store.Trim().ToLowerInvariant();
        var connectionString = builder.Configuration.GetConnectionString(CloudOptions.CONNECTION_STRING_NAME);
        // Only postgres needs a connection string. With SQLite a blank one falls back to
        // DEFAULT_SQLITE_CONNECTION in the store factory.
        if (storeKind == CloudOptions.STORE_POSTGRES && string.IsNullOrWhiteSpace(connectionString))
        {
            throw new CloudConfigurationException($"Cloud:Store is postgres but ConnectionStrings:{CloudOptions.CONNECTION_STRING_NAME} is not set");
        }

        // Endpoints receive these settings through IOptions<CloudOptions>, while this method goes
        // on using its own validated copy, bound from the same section.
        builder.Services.Configure<CloudOptions>(section);
        builder.Services.TryAddSingleton(TimeProvider.System);
        // TryAdd: a host may bring its own store (the tests use this to make one fail).
        builder.Services.TryAddSingleton<ICloudStore>(_ => storeKind == CloudOptions.STORE_POSTGRES
            ? new PostgresCloudStore(connectionString!, settings.Postgres.MaxPoolSize)
            : new SqliteCloudStore(string.IsNullOrWhiteSpace(connectionString) ? CloudOptions.DEFAULT_SQLITE_CONNECTION : connectionString, settings.Sqlite.AllowNewDatabase));
        builder.Services.AddSingleton<AccessLimiter>();
        builder.Services.AddSingleton<BackupSpace>();
        builder.Services.AddSingleton<TokenCache>();
        // The logger factory registered below resolves this service while it is being built, so
        // the throttle must not itself depend on a logger: that would be a circular dependency.
        builder.Services.AddSingleton<FailureThrottle>();
        builder.Services.AddSingleton<FailureLog>();
        // Masking wraps the factory rather than each provider, so provider settings keep working.
        builder.Services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(services => new RedactingLoggerFactory(new LoggerFactory(
            services.GetServices<ILoggerProvider>(),
            services.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
            services.GetService<IOptions<LoggerFactoryOptions>>(),
            services.GetService<IExternalScopeProvider>()), services.GetRequiredService<FailureThrottle>())));
        // Problems written by the framework (unknown path, wrong method) get a code like ours.
        builder.Services.AddProblemDetails(problems => problems.CustomizeProblemDetails = context =>
            context.ProblemDetails.Extensions.TryAdd("code", context.ProblemDetails.Status switch
            {
                StatusCodes.Status404NotFound => "not_found",
                StatusCodes.Status405MethodNotAllowed => "method_not_allowed",
                >= 500 => "internal",
                _ => "bad_request",
            }));

        // With the default limits the ceiling is 256 KiB, the larger of the two, plus 64 KiB,
        // which makes 320 KiB. Kestrel reports a body beyond it as a BadHttpRequestException with
        // status 413, and WriteError has a case for that.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The endpoints read bodies against their own limits and answer 413 themselves; this
            // bounds everything else, with room for a reader's last buffer past the largest one.
            kestrel.Limits.MaxRequestBodySize = Math.Max(settings.BodyLimits.BackupBytes, settings.BodyLimits.CrashReportBytes) + 64 * 1024;
        });
        // UseUrls writes the same setting that --urls and ASPNETCORE_URLS fill, so an
        // unconditional call would replace an address the operator chose.
        if (!HasListenAddress(builder.Configuration))
        {
            builder.WebHost.UseUrls(CloudOptions.DEFAULT_URL);
        }

        var app = builder.Build();
        // This has to be the first middleware added, so that whatever runs later sees the client's
        // address as the remote address and not the proxy's.
        if (proxies.Count > 0)
        {
            // A limit of 1 takes only the last entry, the one the nearest proxy appended: from "a,
            // b" the client is b, and a, which the client may have written itself, is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The framework's defaults already trust loopback; clearing both lists leaves only the
            // configured proxies.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in proxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        // Added ahead of the status pages, the body limit and the endpoints, because it catches
        // only what is thrown by middleware that comes after it.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = WriteError,
            // FailureLog writes these, once per kind of failure a minute, instead of a stack per request.
            SuppressDiagnosticsCallback = _ => true,
        });
        // Gives error responses that have no body, such as the 404 for an unknown path, a problem
        // document, which is where the "code" customization above applies.
        app.UseStatusCodePages();
        app.UseMiddleware<BodyLimitMiddleware>();

        AccountEndpoints.Map(app);
        BackupEndpoints.Map(app);
        TelemetryEndpoints.Map(app);

        // Awaited before the app is returned, so a caller cannot start listening before the tables
        // exist. If the store stays unreachable, the exception leaves CreateAsync and no app is
        // returned.
        await InitializeStoreAsync(app, TimeSpan.FromSeconds(settings.Postgres.StartupRetrySeconds), cancellationToken);
        return app;
    }

    /// <summary>
    /// Creates the tables, waiting for a database that is not up yet or has no connection to
    /// spare (another instance starting under load) instead of giving up at once.
    /// </summary>
    private static async Task InitializeStoreAsync(WebApplication app, TimeSpan patience, CancellationToken cancellationToken)
    {
        var store = app.Services.GetRequiredService<ICloudStore>();
        // The logger is created by name because a static class cannot be the type argument of
        // CreateLogger<T>. It comes from the registered factory, so its messages go through the
        // masking wrapper too.
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(CloudApp).FullName!);
        // With a patience of zero the filter below cannot hold, so the first failure is final.
        var deadline = DateTime.UtcNow + patience;
        var wait = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            // The filter retries only connection-type failures, and only if the next wait would
            // end before the deadline; anything else, cancellation included, propagates at once
            // with its original stack. With 10 s of patience and attempts that fail instantly,
            // tries fall at 0, 0.25, 0.75, 1.75, 3.75 and 7.75 s. The sixth failure is thrown,
            // since another 5 s would pass the deadline.
            try
            {
                await store.InitializeAsync(cancellationToken);
                return;
            }
            catch (Exception exception) when (exception is DbException or TimeoutException or System.Net.Sockets.SocketException
                                              && DateTime.UtcNow + wait < deadline)
            {
                logger.LogWarning("The store is not ready ({Reason}); trying again in {Seconds:0.0} s", exception.Message, wait.TotalSeconds);
                await Task.Delay(wait, cancellationToken);
                // Doubles the wait up to a cap of 5 s: 0.25, 0.5, 1, 2, 4, 5, 5 and so on.
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    /// <summary>A short, fixed sentence per kind of failure: no exception text reaches a client.</summary>
    private static Task WriteError(HttpContext context)
    {
        // The exception handler middleware stores the caught exception in this feature. Without
        // one nothing is reported, and the null falls through to the 500 case below.
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (error is not null)
        {
            context.RequestServices.GetRequiredService<FailureLog>().Report(error);
        }
        // Order matters: the 413 case must stand before the general BadHttpRequestException case,
        // which would otherwise match it too. An exception type not listed here becomes a 500.
        var result = error switch
        {
            BadHttpRequestException bad when bad.StatusCode == StatusCodes.Status413PayloadTooLarge =>
                Problems.Of(bad.StatusCode, "too_large", "the body is too large"),
            BadHttpRequestException bad => Problems.Of(bad.StatusCode, "bad_request", "the request could not be read"),
            DbException or TimeoutException =>
                Problems.Of(StatusCodes.Status503ServiceUnavailable, "unavailable", "the store is not reachable, try again later"),
            _ => Problems.Of(StatusCodes.Status500InternalServerError, "internal", "internal error"),
        };
        return result.ExecuteAsync(context);
    }

    /// <summary>
    /// Covers the places configuration can name an address: urls, the two port lists and Kestrel's
    /// own endpoint section. Blank values count as unset.
    /// </summary>
    private static bool HasListenAddress(IConfiguration configuration) =>
        !string.IsNullOrWhiteSpace(configuration[WebHostDefaults.ServerUrlsKey])
        || !string.IsNullOrWhiteSpace(configuration["http_ports"])
        || !string.IsNullOrWhiteSpace(configuration["https_ports"])
        || configuration.GetSection("Kestrel:Endpoints").GetChildren().Any();

    private static void Validate(CloudOptions settings)
    {
        // Problems are collected and thrown together, so an operator sees every bad setting in one
        // start attempt.
        var problems = new List<string>();
        var store = settings.Store?.Trim().ToLowerInvariant();
        if (store is not (CloudOptions.STORE_SQLITE or CloudOptions.STORE_POSTGRES))
        {
            problems.Add($"Cloud:Store must be {CloudOptions.STORE_SQLITE} or {CloudOptions.STORE_POSTGRES}");
        }
        void Positive(string name, int value)
        {
            if (value <= 0)
            {
                problems.Add($"Cloud:{name} must be greater than 0");
            }
        }
        // Each number is listed by hand; a new setting goes unchecked until it gets its own line
        // here.
        Positive("BodyLimits:BackupBytes", settings.BodyLimits.BackupBytes);
        Positive("BodyLimits:CrashReportBytes", settings.BodyLimits.CrashReportBytes);
        Positive("BodyLimits:SmallBytes", settings.BodyLimits.SmallBytes);
        Positive("RateLimits:WindowSeconds", settings.RateLimits.WindowSeconds);
        Positive("RateLimits:BackupAccessPerToken", settings.RateLimits.BackupAccessPerToken);
        Positive("RateLimits:BackupAccessPerAddress", settings.RateLimits.BackupAccessPerAddress);
        Positive("RateLimits:BackupWritesPerToken", settings.RateLimits.BackupWritesPerToken);
        Positive("RateLimits:BackupWritesPerAddress", settings.RateLimits.BackupWritesPerAddress);
        Positive("Accounts:IdleExpiryDays", settings.Accounts.IdleExpiryDays);
        // Checked separately because this value is a long and Positive takes an int.
        if (settings.Backups.MaxTotalBytes <= 0)
        {
            problems.Add("Cloud:Backups:MaxTotalBytes must be greater than 0");
        }
        Positive("RateLimits:SignInPerAddress", settings.RateLimits.SignInPerAddress);
        Positive("RateLimits:BackupAccessPerAddressRange", settings.RateLimits.BackupAccessPerAddressRange);
        Positive("RateLimits:FailedBackupReadsPerMinute", settings.RateLimits.FailedBackupReadsPerMinute);
        Positive("RateLimits:EventsPerToken", settings.RateLimits.EventsPerToken);
        Positive("RateLimits:EventsPerAddress", settings.RateLimits.EventsPerAddress);
        Positive("RateLimits:CrashReportsPerToken", settings.RateLimits.CrashReportsPerToken);
        Positive("RateLimits:CrashReportsPerAddress", settings.RateLimits.CrashReportsPerAddress);
        Positive("Backups:ExpiryDays", settings.Backups.ExpiryDays);
        Positive("Telemetry:EventsPerUser", settings.Telemetry.EventsPerUser);
        Positive("Telemetry:CrashReportsPerUser", settings.Telemetry.CrashReportsPerUser);
        Positive("Telemetry:MaxEvents", settings.Telemetry.MaxEvents);
        Positive("Telemetry:MaxCrashReports", settings.Telemetry.MaxCrashReports);
        Positive("Postgres:MaxPoolSize", settings.Postgres.MaxPoolSize);
        // Zero is allowed here, unlike in the checks above: it means one attempt and no retry.
        if (settings.Postgres.StartupRetrySeconds < 0)
        {
            problems.Add("Cloud:Postgres:StartupRetrySeconds must not be negative");
        }
        foreach (var name in settings.RemoteConfig.Keys)
        {
            // ASCII only: "max_frogs" passes, while "max-frogs", an empty name or one with
            // accented letters is reported.
            if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                problems.Add($"Cloud:RemoteConfig name \"{name}\" must be 1 to 64 letters, digits or underscores");
            }
        }
        foreach (var proxy in settings.TrustedProxies)
        {
            // Entries must be single addresses; a host name or a network in slash notation does
            // not parse and is reported.
            if (!IPAddress.TryParse(proxy, out _))
            {
                problems.Add($"Cloud:TrustedProxies entry \"{proxy}\" is not an IP address");
            }
        }
        if (problems.Count > 0)
        {
            // Two mistakes read, for example, "Cloud:Store must be sqlite or postgres;
            // Cloud:Postgres:MaxPoolSize must be greater than 0".
            throw new CloudConfigurationException(string.Join("; ", problems));
        }
    }

    /// <summary>
    /// Call only after Validate: Parse throws a FormatException on a bad entry, where Validate
    /// names the setting in a CloudConfigurationException.
    /// </summary>
    private static List<IPAddress> ParseProxies(string[] proxies) => proxies.Select(IPAddress.Parse).ToList();
}
