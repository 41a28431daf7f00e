// Small socket.io server for the engine's Socket.IO adapter tests. Listens on 127.0.0.1 at a free port,
// prints {"port":N} once ready, and exits when its standard input closes (the test process ended).
const { createServer } = require("http");
const { Server } = require("socket.io");

const http = createServer();
// Pings come slowly enough that a client on a busy machine answers in time; dropped connections are still
// noticed well within the tests' waits.
const io = new Server(http, { transports: ["websocket"], maxHttpBufferSize: 1e7, pingInterval: 1000, pingTimeout: 4000 });

// A token of "refuse" is turned away at the namespace connect, as an expired sign-in would be.
io.use((socket, next) => {
  const auth = socket.handshake.auth || {};
  if (auth.token === "refuse") {
    const err = new Error("not authorized");
    err.data = { reason: "bad token" };
    return next(err);
  }
  next();
});

// Every connection this server has seen, for tests that check a client does not come back.
const connections = { total: 0, open: 0, changed: 0 };

io.on("connection", (socket) => {
  connections.total++;
  connections.open++;
  connections.changed = Date.now();
  socket.on("disconnect", () => { connections.open--; connections.changed = Date.now(); });
  socket.emit("welcome", socket.handshake.auth || {});

  // Sends back whatever arrived, arguments unchanged.
  socket.on("echo", (...args) => socket.emit("echo", ...args));
  socket.on("ping", (text) => socket.emit("pong", text));
  socket.on("ask-none", () => socket.emit("none"));
  socket.on("ask-text", (text) => socket.emit("text", text));
  // An audio chunk as the live events carry it: the bytes first, the JSON text beside them.
  socket.on("ask-binary", (size) => {
    const bytes = Buffer.alloc(size);
    for (let i = 0; i < size; i++) bytes[i] = i % 251;
    socket.emit("chunk", bytes, JSON.stringify({ request_id: "r1", size }));
  });
  socket.on("ask-mixed", () => socket.emit("mixed", { n: 7, s: "seven" }, "plain", Buffer.from([1, 2, 3]), null, 42));
  socket.on("ask-burst", (count) => {
    for (let i = 0; i < count; i++) socket.emit("burst", i);
  });
  // Drops the connection under the client (a network loss); the client is expected to come back by itself.
  socket.on("drop-me", () => socket.conn.close());
  socket.on("drop-raw", () => socket.conn.transport.socket.terminate());
  socket.on("kick-me", () => socket.disconnect(true));
  // Reports how many connections the server has seen once the asker's is the only one open and none came
  // or went for a while (longer than the clients' reconnection delay).
  socket.on("await-quiet", (quietMs) => {
    const check = () => {
      if (connections.open === 1 && Date.now() - connections.changed >= quietMs) {
        socket.emit("quiet", connections.total);
      } else {
        setTimeout(check, 25);
      }
    };
    check();
  });
});

http.listen(0, "127.0.0.1", () => {
  process.stdout.write(JSON.stringify({ port: http.address().port }) + "\n");
});

process.stdin.resume();
process.stdin.on("end", () => process.exit(0));
process.stdin.on("close", () => process.exit(0));
