#!/usr/bin/env bash
# Mutation testing, area by area: the App areas against tests/App.Tests, the desktop download
# service against its own tests in tests/Desktop.Tests (the window tests there take too long).
# A maintainer's check, not part of ./test.sh: a run takes several minutes per area.
#
#   tools/mutation.sh [AREA...] [-- GLOB...]
#
# AREA: http, fileparts, downloader, fastlist, menu, playback, downloads, arena,
# download-service; none means all of them.
# GLOBs, relative to the repository, narrow one area to some of its files
# (for example: tools/mutation.sh menu -- 'src/App/menu/MenuManager*.cs').
# Prints each area's mutation score and every mutant that no test kills, with its source line.
#
# The run works on a copy of the working tree (committed or not, less what git ignores), so
# building and editing can go on meanwhile.
#
# MUTATION_CONCURRENCY   test processes at once (default 4: the machine is often shared)
# MUTATION_OUT           where the reports go (default out/mutation, git-ignored)
set -euo pipefail

declare -A areas=(
    [http]='src/App/http/*.cs src/App/catalogue/StaticWebServer.cs'
    [fileparts]='src/App/fileparts/*.cs'
    [downloader]='src/App/downloads/UDownLoader*.cs src/App/downloads/AsyncTask*.cs'
    [fastlist]='src/App/util/*.cs'
    [menu]='src/App/menu/*.cs'
    [playback]='src/App/playback/*.cs'
    [downloads]='src/App/downloads/DownloadManager.cs src/App/downloads/DownloadHandlerWrapper.cs src/App/downloads/DownloadProgress.cs'
    [arena]='src/App/arena/*.cs'
    [download-service]='src/Desktop/downloads/*.cs'
)
order=(http fileparts downloader fastlist menu playback downloads arena download-service)

# What an area's mutants are tested against: the project, its test folder and a test filter.
# The App areas take the defaults.
declare -A projects=([download-service]=Cinesky.Desktop.csproj)
declare -A test_dirs=([download-service]=tests/Desktop.Tests)
declare -A filters=([download-service]='FullyQualifiedName~Cinesky.Desktop.Tests.Downloads')

usage() {
    echo "usage: tools/mutation.sh [AREA...] [-- GLOB...]   AREA: ${order[*]}" >&2
    exit 2
}

main() {
    cd "$(dirname "$0")/.."
    local selected=() globs=()
    while [[ $# -gt 0 && $1 != -- ]]; do
        [[ -n ${areas[$1]+set} ]] || usage
        selected+=("$1")
        shift
    done
    if [[ $# -gt 0 ]]; then
        shift
        globs=("$@")
        [[ ${#selected[@]} -eq 1 && ${#globs[@]} -gt 0 ]] || usage
    fi
    [[ ${#selected[@]} -gt 0 ]] || selected=("${order[@]}")

    concurrency="${MUTATION_CONCURRENCY:-4}"
    out="${MUTATION_OUT:-$PWD/out/mutation}"
    dotnet tool restore >/dev/null

    # A copy inside the tree would be listed, and so copied into itself.
    local base
    base="$(realpath -m "${TMPDIR:-/tmp}")"
    [[ $base/ != "$PWD"/* ]] || base=/tmp
    copy="$(mktemp -d "$base/cinesky-mutation.XXXXXX")"
    trap 'rm -rf "$copy"' EXIT
    git ls-files -z --cached --others --exclude-standard \
        | tar --null --files-from=- --ignore-failed-read --warning=no-failed-read -cf - | tar -xf - -C "$copy"

    local status=0 name
    for name in "${selected[@]}"; do
        if [[ ${#globs[@]} -eq 0 ]]; then
            read -ra globs <<<"${areas[$name]}"
        fi
        run_area "$name" "${globs[@]}" || status=1
        globs=()
    done
    if [[ ${#selected[@]} -gt 1 ]]; then
        echo "== scores"
        for name in "${selected[@]}"; do
            [[ -f $out/$name/summary.txt ]] && head -1 "$out/$name/summary.txt"
        done
    fi
    return $status
}

# The unmutated tests must pass first; Stryker builds the projects itself.
# Its progress display crashes at the end of a run on a terminal and writes no report, so
# it is left out and the run's output goes through a pipe.
run_area() {
    local name="$1"; shift
    local args=() glob
    for glob in "$@"; do
        # Stryker matches globs against full paths.
        args+=(--mutate "**/${glob#src/*/}")
    done
    [[ -z ${filters[$name]+set} ]] || args+=(--test-case-filter "${filters[$name]}")
    local dir="$out/$name"
    rm -rf "$dir"
    echo "== $name: $*"
    (cd "$copy/${test_dirs[$name]:-tests/App.Tests}" && dotnet stryker --skip-version-check \
        --project "${projects[$name]:-Cinesky.App.csproj}" --concurrency "$concurrency" \
        --reporter json --output "$dir" "${args[@]}" -V info </dev/null | cat) \
        || { echo "$name: the mutation run failed" >&2; return 1; }
    report "$name" "$dir/reports/mutation-report.json"
}

# The score as Stryker counts it: killed and timed-out mutants over all that compiled.
report() {
    local name="$1" json="$2"
    jq -r --arg name "$name" --arg root "$copy/" '
        [.files | to_entries[] | .key as $file | (.value.source | split("\n")) as $lines
         | .value.mutants[] | . + {file: ($file | ltrimstr($root)), code: $lines[.location.start.line - 1]}] as $all
        | ($all | map(select(.status == "Killed" or .status == "Timeout")) | length) as $killed
        | ($all | map(select(.status == "Survived" or .status == "NoCoverage"))) as $alive
        | ($killed + ($alive | length)) as $valid
        | "\($name): mutation score \(if $valid == 0 then "n/a" else (1000 * $killed / $valid | round / 10 | tostring) + " %" end) (\($killed) killed, \($alive | length) alive of \($valid))",
          ($alive | sort_by(.file, .location.start.line)[]
           | "  \(.status) \(.file):\(.location.start.line) \(.mutatorName)\n      \(.code | gsub("^\\s+"; "") | .[0:110])\n   -> \(.replacement | gsub("\\s+"; " ") | .[0:110])")
    ' "$json" | tee "$out/$name/summary.txt"
}

# Everything above is read before the run starts, so editing this file meanwhile is safe.
main "$@"; exit
