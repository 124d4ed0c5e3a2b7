# The game-services server as a container: built with the .NET SDK, run on the ASP.NET Core runtime as a
# user without privileges. Build from the repository's root:
#   docker build -t risultato-server .
#   docker run -p 8080:8080 -v risultato-data:/data risultato-server
# With PostgreSQL instead of the embedded SQLite database, see compose.yaml.

FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
# The projects first, so that the restore is cached while only code changes.
COPY Directory.Build.props ./
COPY src/Risultato.Server/Risultato.Server.csproj src/Risultato.Server/
COPY src/Risultato.Contract/Risultato.Contract.csproj src/Risultato.Contract/
COPY src/Risultato.Rulebook/Risultato.Rulebook.csproj src/Risultato.Rulebook/
RUN dotnet restore src/Risultato.Server/Risultato.Server.csproj
COPY src/Risultato.Server/ src/Risultato.Server/
COPY src/Risultato.Contract/ src/Risultato.Contract/
COPY src/Risultato.Rulebook/ src/Risultato.Rulebook/
# The levels the server pays from are the game's own files.
COPY src/Risultato.Game/content/levels/ src/Risultato.Game/content/levels/
RUN dotnet publish src/Risultato.Server/Risultato.Server.csproj -c Release -o /app --no-restore -p:DebugType=none

FROM mcr.microsoft.com/dotnet/aspnet:10.0 AS run
# curl for the health check only.
RUN apt-get update && apt-get install -y --no-install-recommends curl && rm -rf /var/lib/apt/lists/* \
    && useradd --system --uid 10001 --home-dir /data --create-home risultato
WORKDIR /app
COPY --from=build /app ./
USER risultato
ENV ASPNETCORE_URLS=http://0.0.0.0:8080 \
    DOTNET_gcServer=1
VOLUME /data
EXPOSE 8080
HEALTHCHECK --interval=10s --timeout=3s --start-period=30s --retries=3 CMD curl -fsS http://127.0.0.1:8080/healthz || exit 1
ENTRYPOINT ["dotnet", "Risultato.Server.dll", "--data-dir", "/data"]
