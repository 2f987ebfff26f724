# Sourced by .ci/run: starts the local object database server (PostgreSQL + parse-server, see
# scripts/cloud-server) so that the cloud conformance suite also runs against a real server, with the
# timed-event rows the event list's cloud tests read (server/seed/test-events.json).
# On success it exports CLOUD_SERVER_URL, CLOUD_APP_ID and CLOUD_IDENTITY_SIGNING_KEY_FILE (the
# development key that signs the suite's game-services identity tokens) and adds the stop to CI_CLEANUP. On
# failure in CI (CI=true) it fails the run with the last lines of the start log, so the server path
# cannot rot unseen behind skipped tests; elsewhere it prints one warning and the server cases skip.

ci_cloud_start() {
  local root dir settings
  root=$(pwd)
  if ! dir=$(mktemp -d "${TMPDIR:-/tmp}/ci-cloud.XXXXXX"); then
    [ "${CI:-}" = true ] && { echo "error: no folder for the cloud server's state"; return 1; }
    echo "warning: no folder for the cloud server's state, its tests will skip"
    return 0
  fi
  if settings=$("$root/scripts/cloud-server" start --fresh --dir "$dir" --seed "$root/server/seed/test-events.json" 2>"$dir/start.log"); then
    eval "$settings"
    export CLOUD_SERVER_URL CLOUD_APP_ID CLOUD_IDENTITY_SIGNING_KEY_FILE
    CI_CLEANUP="${CI_CLEANUP:+$CI_CLEANUP; }'$root/scripts/cloud-server' stop --discard --dir '$dir' >/dev/null 2>&1; rm -rf '$dir'"
    echo "cloud: object database server at $CLOUD_SERVER_URL"
  else
    local log
    log=$(tail -n 20 "$dir/start.log" 2>/dev/null)
    "$root/scripts/cloud-server" stop --discard --dir "$dir" >/dev/null 2>&1
    rm -rf "$dir"
    unset CLOUD_SERVER_URL CLOUD_APP_ID CLOUD_IDENTITY_SIGNING_KEY_FILE
    if [ "${CI:-}" = true ]; then
      echo "error: the cloud server did not start; the last lines of its start log:"
      printf '%s\n' "$log" | sed 's/^/  /'
      return 1
    fi
    echo "warning: cloud server did not start, its tests will skip: $(printf '%s\n' "$log" | tail -n 1)"
  fi
}

if ! ci_cloud_start; then
  unset -f ci_cloud_start
  echo "0 passed, 1 failed"
  exit 1
fi
unset -f ci_cloud_start
