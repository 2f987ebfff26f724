# Sourced by .ci/run: starts the local object database server (PostgreSQL + parse-server, see
# scripts/cloud-server) so that the cloud conformance suite also runs against a real server.
# On success it exports CLOUD_SERVER_URL and CLOUD_APP_ID and adds the stop to CI_CLEANUP; on
# failure it prints one warning and leaves them unset, and the server cases skip.

ci_cloud_start() {
  local root dir settings
  root=$(pwd)
  dir=$(mktemp -d "${TMPDIR:-/tmp}/ci-cloud.XXXXXX") || return 1
  if settings=$("$root/scripts/cloud-server" start --fresh --dir "$dir" 2>"$dir/start.log"); then
    eval "$settings"
    export CLOUD_SERVER_URL CLOUD_APP_ID
    CI_CLEANUP="${CI_CLEANUP:+$CI_CLEANUP; }'$root/scripts/cloud-server' stop --discard --dir '$dir' >/dev/null 2>&1; rm -rf '$dir'"
    echo "cloud: object database server at $CLOUD_SERVER_URL"
  else
    echo "warning: cloud server did not start, its tests will skip: $(tail -n 1 "$dir/start.log" 2>/dev/null)"
    "$root/scripts/cloud-server" stop --discard --dir "$dir" >/dev/null 2>&1
    rm -rf "$dir"
    unset CLOUD_SERVER_URL CLOUD_APP_ID
  fi
}

ci_cloud_start
unset -f ci_cloud_start
