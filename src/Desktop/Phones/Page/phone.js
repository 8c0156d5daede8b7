'use strict';
// Runs a phone's controller page: it takes a room code, joins over a WebSocket, picks a seat and
// turns touches into move messages. Control goes from connect to heard, which shows the seat
// buttons through seats and the controls through play. Input goes from touches or mice to steer
// and press, which change stick and action; send builds a line from these and skips it if it
// equals the last one sent.
(() => {
  const SEATS = {
    Red: { colour: '#ff4b4b', symbol: '\u25CF' },
    Blue: { colour: '#3d8bff', symbol: '\u25B2' },
    Green: { colour: '#35d46a', symbol: '\u25A0' },
    Yellow: { colour: '#ffd23d', symbol: '\u25C6' },
  };
  const HOLD_MS = 30000;
  const SEND_GAP_MS = 16;
  const $ = (id) => document.getElementById(id);

  let lostAt = 0;
  let room = clean(new URLSearchParams(location.search).get('room'));
  let ws = null;
  let seat = null;
  let token = null;
  // A reload keeps the seat: the tab remembers it for the same room.
  try {
    // A kept seat counts only if its token is eight lowercase hex digits and the address names the
    // same room or none; without a room in the address, the kept one fills it in.
    const kept = JSON.parse(sessionStorage.getItem('couchclash') || 'null');
    if (kept && typeof kept.seat === 'string' && /^[0-9a-f]{8}$/.test(kept.token) && (!room || kept.room === room)) {
      room = clean(kept.room);
      seat = kept.seat;
      token = kept.token;
    }
  } catch (e) { /* storage off: the seat is picked again */ }

  let retry = 0;
  let pingNo = 0;
  // Ping number to send time. An answer removes its entry, and ping drops the oldest beyond 20, so
  // unanswered pings don't pile up.
  const pingSent = new Map();
  // Round trips to the game and back in milliseconds, the last 200.
  const roundTrips = [];
  window.couchClash = { roundTrips };

  // x and y are whole numbers from -100 to 100, with y positive upwards. id is the steering
  // finger's identifier; it is compared with null because 0 can be a real identifier.
  const stick = { x: 0, y: 0, thumb: false, id: null };
  let action = false;
  let actionId = null;
  let sent = '';
  let lastSendAt = 0;
  let sendTimer = 0;

  // Reduces text to a possible room code: 'ab-12cde' becomes 'ABCD', and null becomes an empty
  // string.
  function clean(text) {
    return String(text || '').toUpperCase().replace(/[^A-Z]/g, '').slice(0, 4);
  }

  function show(id) {
    for (const s of ['code', 'pick', 'play']) $(s).hidden = s !== id;
  }

  function status(text, ok) {
    const s = $('status');
    s.textContent = text || '';
    s.hidden = !text;
    s.classList.toggle('ok', !!ok);
  }

  function askCode(message) {
    room = '';
    show('code');
    $('codeMsg').textContent = message || '';
    $('room').focus();
  }

  function connect() {
    clearTimeout(retry);
    const socket = new WebSocket('ws://' + location.host + '/');
    ws = socket;
    socket.onopen = () => socket.send('join ' + room);
    // Events from a socket that connect has since replaced, or that heard let go of, are ignored.
    socket.onmessage = (e) => { if (ws === socket) heard(String(e.data)); };
    socket.onclose = () => { if (ws === socket) dropped(); };
  }

  function heard(m) {
    const w = m.split(' ');
    switch (w[0]) {
      case 'bad-room':
        // Cleared first, so that this socket's close no longer reaches dropped, which would keep
        // retrying a refused code.
        ws = null;
        seat = token = null;
        try { sessionStorage.removeItem('couchclash'); } catch (e) { /* storage off */ }
        status('');
        askCode('That is not the code on the game\u2019s menu.');
        break;
      case 'seats':
        // After a reload or reconnect the held seat is claimed again with its token instead of
        // showing the buttons.
        if (seat && token) {
          ws.send('pick ' + seat + ' ' + token);
        } else {
          seats(w.slice(1));
        }
        break;
      case 'seat':
        seat = w[1];
        token = w[2];
        lostAt = 0;
        keep();
        play();
        break;
      case 'taken':
        if (seat) status('Your seat was taken over. Pick a seat.');
        seat = token = null;
        $('pickMsg').textContent = 'That seat is taken. Pick another.';
        break;
      case 'p': {
        const n = Number(w[1]);
        const t = pingSent.get(n);
        if (t !== undefined) {
          pingSent.delete(n);
          roundTrips.push(performance.now() - t);
          if (roundTrips.length > 200) roundTrips.shift();
        }
        break;
      }
    }
  }

  function keep() {
    try {
      sessionStorage.setItem('couchclash', JSON.stringify({ room, seat, token, at: Date.now() }));
    } catch (e) { /* storage off */ }
  }

  // Lets go of the controls, then retries each second while there is a room. lostAt holds the
  // first loss across failed retries and is reset only when a seat is granted: a retry failing
  // after 10 s keeps the seat, one after 31 s gives it up, and the next 'seats' message then shows
  // the buttons.
  function dropped() {
    ws = null;
    release();
    if (!room) return;
    if (seat) {
      if (!lostAt) lostAt = Date.now();
      if (Date.now() - lostAt > HOLD_MS) {
        seat = token = null;
        status('Connection lost: your seat was given up. Reconnecting\u2026');
      } else {
        status('Connection lost: reconnecting\u2026');
      }
    } else {
      status('No connection to the game: retrying\u2026');
    }
    retry = setTimeout(connect, 1000);
  }

  function seats(free) {
    show('pick');
    const box = $('seats');
    box.textContent = '';
    if (free.length === 0) $('pickMsg').textContent = 'Every seat is taken.';
    for (const name of free) {
      const info = SEATS[name];
      if (!info) continue;
      const b = document.createElement('button');
      b.type = 'button';
      b.className = 'seat';
      b.id = 'seat' + name;
      b.style.background = info.colour;
      const sym = document.createElement('b');
      sym.textContent = info.symbol;
      const label = document.createElement('span');
      label.textContent = name;
      b.append(sym, label);
      b.addEventListener('click', () => { if (ws) ws.send('pick ' + name); });
      box.append(b);
    }
  }

  function play() {
    const info = SEATS[seat];
    show('play');
    status(lostAt ? '' : '');
    $('name').textContent = info.symbol + ' ' + seat;
    $('name').style.color = info.colour;
    $('act').style.background = info.colour;
    $('sym').textContent = info.symbol;
    // Forgets the line sent earlier, so the current state goes out again even if it hasn't
    // changed.
    sent = '';
    send();
  }

  function line() {
    // The last number holds two bits, 1 for the thumb and 2 for the action: half right with both
    // down gives 'm 50 0 3'.
    return 'm ' + stick.x + ' ' + stick.y + ' ' + ((stick.thumb ? 1 : 0) | (action ? 2 : 0));
  }

  // At most one move a frame; a change of the action goes at once, so a quick tap is never lost.
  function send(now) {
    if (!ws || ws.readyState !== 1 || !seat) return;
    const text = line();
    if (text === sent) return;
    const t = performance.now();
    // A change 6 ms after the last send waits 10 ms more. The timer builds the line afresh, so
    // positions in between are skipped and the newest goes out.
    if (!now && t - lastSendAt < SEND_GAP_MS) {
      if (!sendTimer) sendTimer = setTimeout(() => { sendTimer = 0; send(); }, SEND_GAP_MS - (t - lastSendAt));
      return;
    }
    ws.send(text);
    sent = text;
    lastSendAt = t;
  }

  function ping() {
    if (!ws || ws.readyState !== 1) return;
    pingNo = (pingNo + 1) % 1000000000;
    pingSent.set(pingNo, performance.now());
    // A Map keeps insertion order, so its first key is the oldest ping.
    if (pingSent.size > 20) pingSent.delete(pingSent.keys().next().value);
    ws.send('p ' + pingNo);
  }

  function release() {
    stick.x = stick.y = 0;
    stick.thumb = false;
    stick.id = null;
    action = false;
    actionId = null;
    knob();
    $('act').classList.remove('down');
  }

  function knob() {
    const k = $('knob');
    const r = $('stick').clientWidth / 2;
    // Screen y grows downwards, hence the minus. The factor 0.62 must match the one in steer, or
    // the knob would drift from the finger.
    k.style.transform = 'translate(' + (stick.x / 100 * r * 0.62) + 'px,' + (-stick.y / 100 * r * 0.62) + 'px)';
  }

  // Turns a screen point into stick values. On a 200 px wide stick the reach is 62 px, so 31 px
  // right of the centre gives x 50. Points beyond the reach are scaled back to length 1, keeping
  // their direction: (3, 4) becomes 60 and 80.
  function steer(x, y) {
    const box = $('stick').getBoundingClientRect();
    const r = box.width / 2 * 0.62;
    let dx = (x - (box.left + box.width / 2)) / r;
    let dy = -(y - (box.top + box.height / 2)) / r;
    const len = Math.hypot(dx, dy);
    if (len > 1) { dx /= len; dy /= len; }
    stick.x = Math.round(dx * 100);
    stick.y = Math.round(dy * 100);
    knob();
  }

  function press(down) {
    if (action === down) return;
    action = down;
    $('act').classList.toggle('down', down);
    if (down && navigator.vibrate) navigator.vibrate(25);
    send(true);
  }

  function zoneOf(x) {
    return x < window.innerWidth / 2 ? 'stick' : 'act';
  }

  function touches(e) {
    // Also keeps the browser from following a touch with mouse events, which would run mice for
    // the same finger.
    e.preventDefault();
    for (const t of e.changedTouches) {
      const end = e.type === 'touchend' || e.type === 'touchcancel';
      // The half of the screen matters only when a finger lands; later events match by identifier,
      // so a thumb sliding past the middle still steers. A second finger in an occupied half is
      // ignored.
      if (e.type === 'touchstart') {
        if (zoneOf(t.clientX) === 'stick' && stick.id === null) {
          stick.id = t.identifier;
          stick.thumb = true;
          steer(t.clientX, t.clientY);
        } else if (zoneOf(t.clientX) === 'act' && actionId === null) {
          actionId = t.identifier;
          press(true);
        }
      } else if (t.identifier === stick.id) {
        if (end) {
          stick.id = null;
          stick.thumb = false;
          stick.x = stick.y = 0;
          knob();
          send(true);
        } else {
          steer(t.clientX, t.clientY);
        }
      } else if (t.identifier === actionId && end) {
        actionId = null;
        press(false);
      }
    }
    // Sends what steer changed, within the gap; after send(true) the line is unchanged and nothing
    // goes out.
    send();
  }

  // A mouse does the same, for trying the page on a computer.
  let mouse = null;
  function mice(e) {
    if (e.type === 'mousedown') {
      mouse = zoneOf(e.clientX);
      if (mouse === 'stick') { stick.thumb = true; steer(e.clientX, e.clientY); } else press(true);
    } else if (e.type === 'mousemove' && mouse === 'stick') {
      steer(e.clientX, e.clientY);
    } else if (e.type === 'mouseup' && mouse) {
      if (mouse === 'stick') { stick.thumb = false; stick.x = stick.y = 0; knob(); send(true); } else press(false);
      mouse = null;
    }
    send();
  }

  let wake = null;
  function stayAwake() {
    // Browsers drop the lock when the page is hidden; the release listener then clears wake, so
    // visibilitychange can ask again.
    if (wake || !navigator.wakeLock || document.visibilityState !== 'visible') return;
    navigator.wakeLock.request('screen').then((l) => { wake = l; l.addEventListener('release', () => { wake = null; }); }).catch(() => {});
  }

  function fullScreen() {
    const d = document.documentElement;
    if (document.fullscreenElement || !d.requestFullscreen) return;
    d.requestFullscreen({ navigationUI: 'hide' })
      .then(() => screen.orientation && screen.orientation.lock && screen.orientation.lock('landscape'))
      .catch(() => {});
  }

  const playArea = $('play');
  // Without passive: false the browser may ignore preventDefault in touches.
  for (const type of ['touchstart', 'touchmove', 'touchend', 'touchcancel']) playArea.addEventListener(type, touches, { passive: false });
  for (const type of ['mousedown', 'mousemove', 'mouseup']) playArea.addEventListener(type, mice);
  document.addEventListener('touchstart', () => { fullScreen(); stayAwake(); }, { passive: true });
  document.addEventListener('click', () => { fullScreen(); stayAwake(); });
  document.addEventListener('visibilitychange', stayAwake);
  window.addEventListener('resize', knob);
  $('codeForm').addEventListener('submit', (e) => {
    e.preventDefault();
    const code = clean($('room').value);
    if (code.length !== 4) { $('codeMsg').textContent = 'The code has four letters.'; return; }
    room = code;
    $('codeMsg').textContent = '';
    connect();
  });
  $('room').addEventListener('input', () => { $('room').value = clean($('room').value); });

  setInterval(ping, 1000);
  if (room.length === 4) connect(); else askCode('');
})();
