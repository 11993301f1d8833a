// The official JavaScript client against one of our backends, in its emulator mode:
//   node sign-in.mjs BACKEND_URL API_KEY PROJECT_ID
// Signs in anonymously, forces an id-token refresh, reads and writes the player's record with the new token, and
// signs out. Prints one line per step ("ok ..."); any failure prints "FAIL ..." and exits with 1.

const [base, apiKey, projectId] = process.argv.slice(2);
if (!base || !apiKey || !projectId) {
  console.error("usage: node sign-in.mjs BACKEND_URL API_KEY PROJECT_ID");
  process.exit(2);
}
const backend = base.replace(/\/+$/, "");

// Every request the client makes, by method and path (the query carries the key and tokens, so it stays out).
const requests = [];
const realFetch = globalThis.fetch;
globalThis.fetch = (input, init) => {
  const url = new URL(input instanceof Request ? input.url : String(input));
  requests.push(`${init?.method ?? "GET"} ${url.pathname}`);
  return realFetch(input, init);
};

const { initializeApp } = await import("firebase/app");
const { getAuth, connectAuthEmulator, signInAnonymously, signOut, onAuthStateChanged } = await import("firebase/auth");

function check(condition, what) {
  if (!condition)
    throw new Error(what);
}

async function database(method, path, token, body) {
  const response = await realFetch(`${backend}/db/default/${path}.json?auth=${encodeURIComponent(token)}`, {
    method,
    headers: { "Content-Type": "application/json" },
    body: body === undefined ? undefined : JSON.stringify(body),
  });
  return { status: response.status, body: await response.text() };
}

const watchdog = setTimeout(() => {
  console.log("FAIL the client did not finish within 60 s; requests: " + requests.join(", "));
  process.exit(1);
}, 60_000);

try {
  const app = initializeApp({ apiKey, projectId, authDomain: `${projectId}.example` });
  const auth = getAuth(app);
  connectAuthEmulator(auth, backend, { disableWarnings: true });
  const states = [];
  onAuthStateChanged(auth, user => states.push(user ? user.uid : null));

  const { user } = await signInAnonymously(auth);
  check(user.uid && user.isAnonymous, "anonymous sign-in gave no anonymous user");
  check(auth.currentUser?.uid === user.uid, "the signed-in user is not the current user");
  console.log("ok anonymous sign-in");

  const first = await user.getIdToken();
  // Tokens carry their issue time in seconds: a refresh in the same second could sign the very same claims.
  await new Promise(resolve => setTimeout(resolve, 1100));
  const refreshed = await user.getIdToken(true);
  check(refreshed && refreshed !== first, "the forced refresh gave no new id token");
  check(auth.currentUser?.uid === user.uid, "the uid changed across the refresh");
  const claims = (await user.getIdTokenResult()).claims;
  check(claims.sub === user.uid && claims.user_id === user.uid, "the new token names another user");
  console.log("ok forced id-token refresh");

  const written = await database("PUT", `users/${user.uid}/lastUpdateDataTime`, refreshed, "12/24/2026 11:00:00 AM");
  check(written.status === 200, `a write with the new token answered ${written.status}: ${written.body}`);
  const read = await database("GET", `users/${user.uid}`, refreshed);
  check(read.status === 200 && JSON.parse(read.body)?.lastUpdateDataTime === "12/24/2026 11:00:00 AM",
    `a read with the new token answered ${read.status}: ${read.body}`);
  const refused = await database("GET", `users/${user.uid}`, refreshed.slice(0, -4) + "AAAA");
  check(refused.status === 401, `a read with a damaged token answered ${refused.status}`);
  console.log("ok database read with the new token");

  await signOut(auth);
  check(auth.currentUser === null, "a user is still signed in after sign-out");
  await new Promise(resolve => setTimeout(resolve, 50));
  check(states.at(-1) === null, "no signed-out state was reported");
  console.log("ok sign-out");
  console.log("requests: " + requests.join(", "));
  clearTimeout(watchdog);
  process.exit(0);
} catch (error) {
  console.log(`FAIL ${error?.code ?? ""} ${error?.message ?? error}`.replace(/\s+/g, " "));
  console.log("requests: " + requests.join(", "));
  process.exit(1);
}
