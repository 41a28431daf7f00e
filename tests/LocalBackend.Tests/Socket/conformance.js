// Drives the backend's socket endpoint with the official socket.io-client and prints one JSON line of what
// it saw. Usage: node conformance.js <scenario> <url> <token> <transports: default|websocket>
const { io } = require("socket.io-client");
/**
 * The first two entries of argv are the Node binary and the script path, so the real arguments
 * start at index 2.
 */
const [scenario, url, token, transportsArg] = process.argv.slice(2);
/**
 * Any value but "websocket" selects polling first with a later upgrade, including "default".
 */
const transports = transportsArg === "websocket" ? ["websocket"] : ["polling", "websocket"];
const out = { scenario, transports };

/**
 * forceNew gives each socket its own connection, so closing one leaves the others alone. The extra
 * options are spread last and so override the defaults.
 */
function open(auth, extra = {}) {
  return io(url, { auth, transports, forceNew: true, reconnectionDelay: 100, reconnectionDelayMax: 300, timeout: 5000, ...extra });
}
/**
 * Resolves with the array of event arguments, which is why callers destructure it. The listener is
 * attached at the call, so call it before triggering an event that could arrive at once.
 */
function once(socket, name, ms = 8000) {
  return new Promise((resolve, reject) => {
    const t = setTimeout(() => reject(new Error("timed out waiting for " + name)), ms);
    socket.once(name, (...args) => { clearTimeout(t); resolve(args); });
  });
}
const auth = { token, character_id: 1, is_retry: false, version: "1.0.0", os: "Linux", device_model: "conformance" };

async function session() {
  const s = open(auth);
  const [authd] = await once(s, "authenticated");
  out.connected = s.connected;
  out.tokenLength = (authd.google_auth_token || "").length;
  // Waits only if the upgrade is still to come. Had it already happened, the event would not fire
  // again and the wait would time out.
  if (transports.length === 2 && s.io.engine.transport.name !== "websocket") await once(s.io.engine, "upgrade");
  out.transport = s.io.engine.transport.name;
  s.emit("ping", "8d7c3c59-59f4-4a53-9b36-4f1e0a0f5d11");
  [out.pong] = await once(s, "pong");
  s.emit("trigger_greeting", { tavu_id: 1 });
  const [audio, meta] = await once(s, "handle_greeting", 20000);
  out.greetingIsBuffer = Buffer.isBuffer(audio);
  out.greetingBytes = audio.length;
  out.greetingHead = [...audio.subarray(0, 3)];
  out.greetingMeta = JSON.parse(meta);
  // A dropped transport: the client reconnects by itself and authenticates again.
  const again = once(s, "authenticated");
  // Closing the engine rather than the socket looks like a lost connection, which keeps automatic
  // reconnection on; disconnect() would turn it off. The listener for the second "authenticated"
  // is already in place.
  s.io.engine.close();
  await again;
  out.reconnected = s.connected;
  s.disconnect();
}

async function refused() {
  const s = open({ ...auth, token: "not-a-token" }, { reconnection: false });
  const [err] = await once(s, "connect_error");
  out.error = err.message;
  out.connected = s.connected;
  s.close();
}

async function echo() {
  const s = open(auth);
  await once(s, "connect");
  // Holds each byte value from 0 to 255 once, so a trip through a text encoding would show up in
  // the comparison.
  const bytes = Buffer.from([...Array(256).keys()]);
  const sent = [{ a: 1, s: "x", nested: { list: [1, 2, 3], t: true } }, bytes, "text é ✓", 42, null];
  s.emit("echo", ...sent);
  const back = await once(s, "echo");
  out.count = back.length;
  out.jsonSame = JSON.stringify(back[0]) === JSON.stringify(sent[0]);
  out.binarySame = Buffer.isBuffer(back[1]) && back[1].equals(bytes);
  out.rest = back.slice(2);
  s.disconnect();
}

async function oversize() {
  // Without reconnection the victim stays gone, while the bystander, on its own connection, shows
  // that the server still serves others.
  const victim = open(auth, { reconnection: false });
  const bystander = open(auth);
  await Promise.all([once(victim, "connect"), once(bystander, "connect")]);
  const gone = once(victim, "disconnect");
  // 1.1 million characters in one event. The disconnect listener is attached beforehand so the
  // reason cannot be missed.
  victim.emit("echo", "x".repeat(1_100_000));
  [out.victimReason] = await gone;
  bystander.emit("ping", "still-here");
  [out.bystanderPong] = await once(bystander, "pong");
  out.bystanderConnected = bystander.connected;
  bystander.disconnect();
}

const scenarios = { session, refused, echo, oversize };
// Success and failure both end in one JSON line. The explicit exit stops sockets or timers that
// are still open from keeping Node alive.
scenarios[scenario]()
  .catch((e) => { out.failure = String(e && e.message || e); })
  .finally(() => { process.stdout.write(JSON.stringify(out) + "\n"); process.exit(0); });
